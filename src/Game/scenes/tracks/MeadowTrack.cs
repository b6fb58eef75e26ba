using System.Numerics;

namespace Coaster.Game.Scenes.Tracks;

/// <summary>
/// Track 0, the meadow ride: a quick lift to 56, a steep first drop straight into a loop, a
/// climbing left turn, an airtime hill diving into a tunnel, a climbing helix and a sharp
/// banked bend down to the brake run.
/// </summary>
public static class MeadowTrack
{
    public static readonly Vector3 Origin = new(-150f, 0f, 0f);

    public static TrackDesign Build()
    {
        var b = new TrackBuilder(new Vector3(0f, 3f, 0f), yawDegrees: 0f);
        var m = new DesignMarks();

        b.Straight(30f);
        b.Turn(90f, 25f, bank: 15f);

        int lift = b.Here;
        b.Bend(25f, 30f).StraightToHeight(54f);
        m.LiftHill = (lift, b.Here);

        int drop = b.Here;
        b.Bend(-80f, 22f).StraightToHeight(4f - TrackBuilder.BendHeight(-55f, 0f, 25f)).Bend(55f, 25f);
        m.CrashZones.Add((drop, b.Here));

        b.Straight(10f);
        int loop = b.Here;
        b.Loop(18f, 5f);
        m.Loops.Add((loop, b.Here));
        b.Straight(15f);

        b.Turn(-180f, 24f, bank: 45f, rise: 14f);
        b.Straight(10f);

        b.Bend(20f, 30f).StraightToHeight(30f).Bend(-45f, 25f);
        b.StraightToHeight(3f - TrackBuilder.BendHeight(-25f, 0f, 30f)).Bend(25f, 30f);

        int tunnel = b.Here;
        b.Straight(20f).Turn(90f, 30f, bank: 20f).Straight(30f);
        m.Tunnels.Add((tunnel, b.Here));
        b.Straight(20f);

        int helix = b.Here;
        b.Turn(450f, 20f, bank: 35f, rise: 20f);
        m.Helices.Add((helix, b.Here));
        b.Straight(10f);

        b.Bend(-20f, 30f).StraightToHeight(3f - TrackBuilder.BendHeight(-20f, 0f, 30f)).Bend(20f, 30f);
        b.Straight(10f);

        int bend = b.Here;
        b.Turn(-100f, 18f, bank: 50f);
        m.CrashZones.Add((bend, b.Here));
        b.Straight(20f);

        m.BrakeRunStart = b.Here;
        b.Straight(150f);

        return new TrackDesign("Track0", Origin, b, m, []);
    }
}
