/*
 * Builds the world that the follower and junction tests run in, a new one for each test, so no
 * state passes between them. Tracks stay unbuilt until the world's first step; AddTrack and
 * AddFollower only prepare for it.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Tests;

namespace Coaster.Splines.Tests;

/// <summary>A headless world with tracks and followers on them, stepped frame by frame.</summary>
sealed class SceneFixture
{
    public World World { get; } = new World().FailTestOnErrorLines();

    public SplineTrack AddTrack(string name, IEnumerable<Vector3> points, bool closed = false)
    {
        var track = World.Create(name).AddComponent<SplineTrack>();
        track.Closed = closed;
        foreach (var p in points) track.AddControlPoint(p);
        return track;
    }

    public SplineFollower AddFollower(SplineTrack? track, float speed = 0f, float start = 0f)
    {
        var follower = World.Create("Car").AddComponent<SplineFollower>();
        follower.Track = track;
        follower.Speed = speed;
        follower.PlaceAt(start);
        return follower;
    }

    /// <summary>Remembers every point a follower passes, in order.</summary>
    public static List<ControlPoint> RecordPasses(SplineFollower follower)
    {
        var passed = new List<ControlPoint>();
        // The list is live: it fills during later steps and holds nothing passed before this call.
        follower.ControlPointPassed += (_, p) => passed.Add(p);
        return passed;
    }
}
