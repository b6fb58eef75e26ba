using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenes;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Tests.Scenes;

/// <summary>The on-board view of every train: the rider sees the rails ahead past the lead car's own front.</summary>
public class OnboardViewTests
{
    public static TheoryData<int> Designs()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < TrainDesigns.All.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void TheRailsAheadAreInSightOverTheFrontAndTheEyeStaysUnderTheStationRoof(int design)
    {
        var world = new World();
        TrainManager? train = null;
        world.Build(w => train = TrainBuilder.Build(w, w.Create("Holder"), design, new Palette()));
        var view = train!.Owner.Find("OnboardView")!.GetComponent<FollowCamera>()!;
        var body = train.Owner.Find("Car0/Body")!;
        Assert.Same(body, view.Target);
        var eye = view.Offset;

        // In the car, on a seat: inside its sides and under the roof the station puts over the track.
        Assert.InRange(eye.X, -1.6f, 1.6f);
        Assert.InRange(eye.Y, 3.5f, TrackProfile.RoofHeight - 0.05f);

        // The tunnels' ceiling lamps (0.25 m deep, hung from the crown) pass over and beside the rider's head.
        var lampBottom = TrackProfile.TunnelCentreAboveCurve + TrackProfile.TunnelRadius - 0.2f - 0.125f;
        Assert.True(MathF.Abs(eye.X) > RideScenery.CeilingLampWidth / 2f + 0.2f && eye.Y < lampBottom, $"the eye at {eye} runs into the tunnel lamps");
        // And the eye stays inside the tube itself.
        var fromAxis = new Vector2(eye.X, eye.Y - TrackProfile.TunnelCentreAboveCurve).Length();
        Assert.True(fromAxis < TrackProfile.TunnelRadius - 0.15f, $"the eye at {eye} is in the tunnel's wall");

        // Everything of the lead car in front of the rider (its own body axes: the props stand at the body's origin).
        var front = body.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Mesh is not null && r.Owner.LocalPosition == Vector3.Zero)
            .Select(r => r.Mesh!).ToArray();
        Assert.NotEmpty(front);

        // Both rails of a straight track, from some ten metres past the longest nose (the dragon's head) on.
        var hidden = new List<string>();
        foreach (var side in new[] { -1f, 1f })
        {
            for (var z = 18f; z <= 40f; z += 2f)
            {
                var rail = new Vector3(side * TrackProfile.RailGauge / 2f, 0.3f, z);
                foreach (var m in front.Where(m => Blocks(m, eye, rail))) hidden.Add($"{(side < 0 ? "left" : "right")} rail at {z} m by {m.Name}");
            }
        }
        Assert.True(hidden.Count == 0, $"{TrainDesigns.All[design].Name}: the car's front hides the {string.Join(", ", hidden)}");
    }

    /// <summary>Whether a triangle of the mesh lies on the segment from the eye to the point.</summary>
    static bool Blocks(Mesh mesh, Vector3 from, Vector3 to)
    {
        var dir = to - from;
        var v = mesh.Vertices;
        var ix = mesh.Indices;
        for (var t = 0; t + 2 < ix.Length; t += 3)
        {
            var a = v[ix[t]];
            var e1 = v[ix[t + 1]] - a;
            var e2 = v[ix[t + 2]] - a;
            var p = Vector3.Cross(dir, e2);
            var det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            var inv = 1f / det;
            var s = from - a;
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(dir, q) * inv;
            if (w < 0f || u + w > 1f) continue;
            var along = Vector3.Dot(e2, q) * inv;
            if (along > 1e-4f && along < 1f) return true;
        }
        return false;
    }
}
