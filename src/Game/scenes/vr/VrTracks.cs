using System.Numerics;
using Coaster.Game.Scenes.Tracks;

namespace Coaster.Game.Scenes.Vr;

/// <summary>The two viewer rides on rails: a compact meadow coaster and a haunted dark ride that runs almost all in a tunnel.</summary>
public static class VrTracks
{
    /// <summary>
    /// About 800 units: out of the station into a right turn, a chain lift to 30, the first drop into a loop, a
    /// banked turn through a tunnel, a climbing helix, a dip and a long brake run.
    /// </summary>
    public static TrackDesign MeadowCoaster()
    {
        var b = new TrackBuilder(new Vector3(0f, 3f, 0f), yawDegrees: 0f);
        var m = new DesignMarks();
        b.Straight(30f);
        b.Turn(90f, 25f, bank: 15f);
        b.Straight(10f);

        var lift = b.Here;
        b.Bend(25f, 30f).StraightToHeight(30f);
        m.LiftHill = (lift, b.Here);
        b.Bend(-25f, 20f).Straight(4f);

        b.Bend(-55f, 20f).StraightToHeight(4f - TrackBuilder.BendHeight(-55f, 0f, 25f)).Bend(55f, 25f);
        b.Straight(10f);
        var loop = b.Here;
        b.Loop(14f, 5f);
        m.Loops.Add((loop, b.Here));
        b.Straight(15f);

        var tunnel = b.Here;
        b.Straight(15f).Turn(120f, 30f, bank: 25f).Straight(20f);
        m.Tunnels.Add((tunnel, b.Here));
        b.Straight(15f);

        var helix = b.Here;
        b.Turn(360f, 18f, bank: 35f, rise: 12f);
        m.Helices.Add((helix, b.Here));
        b.Straight(10f);
        b.Bend(-20f, 30f).StraightToHeight(3f - TrackBuilder.BendHeight(-20f, 0f, 30f)).Bend(20f, 30f);
        b.Straight(20f);

        m.BrakeRunStart = b.Here;
        b.Straight(120f);
        return new TrackDesign("VrCoasterTrack", Vector3.Zero, b, m, []);
    }

    /// <summary>
    /// About 285 units of dark ride: a serpentine of four rows joined by hairpins, 20 apart, all in one tunnel
    /// between the station and the short run-out.
    /// </summary>
    public static TrackDesign HauntedRide()
    {
        var b = new TrackBuilder(new Vector3(0f, 0.6f, 0f), yawDegrees: 0f);
        var m = new DesignMarks();
        b.Straight(12f);
        var tunnel = b.Here;
        for (var row = 0; row < 4; row++)
        {
            b.Straight(row == 0 ? 11f : 19f);
            b.Turn(row % 2 == 0 ? 180f : -180f, 10f);
        }
        b.Straight(16f);
        m.Tunnels.Add((tunnel, b.Here));
        m.BrakeRunStart = b.Here;
        b.Straight(26f);
        return new TrackDesign("VrHorrorTrack", new Vector3(0f, 0f, 0f), b, m, []);
    }
}
