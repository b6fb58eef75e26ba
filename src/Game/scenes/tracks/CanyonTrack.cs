using System.Numerics;

namespace Coaster.Game.Scenes.Tracks;

/// <summary>
/// Track 1, the canyon ride: a lift to 55, a 60-degree drop, a sharp overbanked turn into a
/// loop, a climbing turn onto the canyon straight where a spur branches off onto the broken
/// bridge, a descending helix into a tunnel, S-bends and the brake run.
/// </summary>
public static class CanyonTrack
{
    public static readonly Vector3 Origin = new(400f, 0f, 0f);

    public const string SpurName = "BrokenBridgeSpur";

    public static TrackDesign Build()
    {
        var b = new TrackBuilder(new Vector3(0f, 3f, 0f), yawDegrees: 0f);
        var m = new DesignMarks();

        b.Straight(30f);
        b.Turn(90f, 25f, bank: 15f);

        int lift = b.Here;
        b.Bend(30f, 30f).StraightToHeight(50f);
        m.LiftHill = (lift, b.Here);

        int drop = b.Here;
        b.Bend(-90f, 20f).StraightToHeight(4f - TrackBuilder.BendHeight(-60f, 0f, 26f)).Bend(60f, 26f);
        m.CrashZones.Add((drop, b.Here));
        b.Straight(70f);

        int sharp = b.Here;
        b.Turn(120f, 20f, bank: 60f);
        m.CrashZones.Add((sharp, b.Here));
        b.Straight(15f);

        int loop = b.Here;
        b.Loop(17f, 5f);
        m.Loops.Add((loop, b.Here));
        b.Straight(15f);

        b.Turn(-200f, 26f, bank: 40f, rise: 17f);
        b.Straight(25f);

        // The canyon straight: the spur to the broken bridge leaves here, heading straight on.
        int fork = b.Here;
        var spur = b.Branch();
        b.Straight(40f);
        spur.Straight(14f).Turn(-30f, 40f, bank: 10f).Straight(20f);
        int bridge = spur.Here;
        spur.Straight(60f);

        b.Turn(90f, 30f, bank: 25f);
        b.Straight(10f);

        int helix = b.Here;
        b.Turn(450f, 20f, bank: 35f, rise: -17f);
        m.Helices.Add((helix, b.Here));
        b.Straight(10f);

        int tunnel = b.Here;
        b.Straight(30f).Turn(45f, 35f, bank: 15f).Straight(20f);
        m.Tunnels.Add((tunnel, b.Here));
        b.Straight(10f);

        b.Turn(-70f, 25f, bank: 35f).Straight(5f).Turn(70f, 25f, bank: 35f);
        b.Straight(20f);

        m.BrakeRunStart = b.Here;
        b.Straight(150f);

        return new TrackDesign("Track1", Origin, b, m, [new SpurDesign(SpurName, fork, spur, bridge)]);
    }
}
