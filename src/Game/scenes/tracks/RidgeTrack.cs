using System.Numerics;

namespace Coaster.Game.Scenes.Tracks;

/// <summary>
/// Track 2, the ridge ride: the tallest lift, a steep drop, a camelback hill, a wide banked
/// turn into a loop, a two-turn climbing helix, a dive into a tunnel and a tight bend before
/// the brake run.
/// </summary>
public static class RidgeTrack
{
    public static readonly Vector3 Origin = new(990f, 0f, 0f);

    public static TrackDesign Build()
    {
        var b = new TrackBuilder(new Vector3(0f, 3f, 0f), yawDegrees: 0f);
        var m = new DesignMarks();

        b.Straight(30f);
        b.Turn(90f, 25f, bank: 15f);

        int lift = b.Here;
        b.Bend(25f, 30f).StraightToHeight(56f);
        m.LiftHill = (lift, b.Here);

        int drop = b.Here;
        b.Bend(-85f, 22f).StraightToHeight(4f - TrackBuilder.BendHeight(-60f, 0f, 25f)).Bend(60f, 25f);
        m.CrashZones.Add((drop, b.Here));
        b.Straight(10f);

        b.Bend(35f, 30f).StraightToHeight(28f).Bend(-70f, 25f);
        b.StraightToHeight(4f - TrackBuilder.BendHeight(-35f, 0f, 30f)).Bend(35f, 30f);
        b.Straight(10f);

        b.Turn(-180f, 30f, bank: 50f);
        b.Straight(15f);

        int loop = b.Here;
        b.Loop(17f, 5f);
        m.Loops.Add((loop, b.Here));
        b.Straight(15f);

        int helix = b.Here;
        b.Turn(720f, 22f, bank: 40f, rise: 26f);
        m.Helices.Add((helix, b.Here));
        b.Straight(10f);

        b.Bend(-30f, 30f).StraightToHeight(3f - TrackBuilder.BendHeight(-30f, 0f, 30f)).Bend(30f, 30f);
        int tunnel = b.Here;
        b.Straight(25f).Turn(-40f, 40f, bank: 15f).Straight(25f);
        m.Tunnels.Add((tunnel, b.Here));
        b.Straight(10f);

        int bend = b.Here;
        b.Turn(120f, 18f, bank: 60f);
        m.CrashZones.Add((bend, b.Here));
        b.Straight(20f);

        m.BrakeRunStart = b.Here;
        b.Straight(150f);

        return new TrackDesign("Track2", Origin, b, m, []);
    }
}
