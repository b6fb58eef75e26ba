using System.Numerics;
using Coaster.Engine;

namespace Coaster.Game.Scenes;

/// <summary>
/// The station's send-off, shown while the train waits: a start arch over the track, a cheering crowd
/// behind a fence, and bunches of balloons. It is the first child of its level root, which the intro end
/// hides on the levels that ask for it.
/// </summary>
public static class StationIntro
{
    public static SceneObject Build(World world, SceneObject levelRoot, RideSite site, Palette palette, string theme)
    {
        var intro = SceneKit.Node(world, "StationIntro", levelRoot);
        // The same dressing in every theme: the themes on one track share its geometry.
        SceneryBatch.Emit(world, intro, $"intro-{site.Name}", part => part switch
        {
            "arch" => palette["intro-arch", "#fafafa"],
            "banner" => palette["intro-banner", "#e53935"],
            "stripes" => palette["intro-stripes", "#fdd835"],
            "skin" => palette["skin", "#f1c27d"],
            "fence" => palette["intro-fence", "#eceff1"],
            _ => palette[part, part[part.IndexOf('#')..]],
        }, batch => Fill(batch, site));
        return intro;
    }

    static void Fill(SceneryBatch batch, RideSite site)
    {
        string[] shirts = ["shirt-#e53935", "shirt-#1e88e5", "shirt-#fdd835", "shirt-#43a047", "shirt-#8e24aa", "shirt-#fb8c00"];
        string[] balloons = ["balloon-#ff4081", "balloon-#40c4ff", "balloon-#ffd740"];
        var rng = new EngineRandom(7);

        // The arch spans the track just past the platform's end, where the train leaves the station.
        var (archAt, archFwd) = site.Pose(site.Station.To + 6f);
        var archYaw = Yaw(archFwd);
        var archBase = new Vector3(archAt.X, site.GroundY, archAt.Z);
        var lift = MathF.Max(0f, archAt.Y - site.GroundY);
        batch.Place("arch", Props.ArchPillars, archBase + new Vector3(0, lift, 0), archYaw);
        batch.Place("banner", Props.ArchBanner, archBase + new Vector3(0, lift, 0), archYaw);
        batch.Place("stripes", Props.ArchStripes, archBase + new Vector3(0, lift, 0), archYaw);

        // Spectators stand in two loose rows on the left of the platform, behind a fence.
        for (var s = site.Station.From; s <= site.Station.To; s += 2.2f)
        {
            var (p, f) = site.Pose(s);
            var left = -Right(f);
            var yaw = Yaw(-left);
            var ground = new Vector3(p.X, site.GroundY, p.Z);
            if ((int)(s * 10) % 4 == 0) batch.Place("fence", Props.Fence, ground + left * 12.5f, yaw + 90f);
            for (var row = 0; row < 2; row++)
            {
                var spot = ground + left * (14f + row * 1.6f + rng.Range(-0.3f, 0.3f)) + Vector3.Normalize(f) * rng.Range(-0.6f, 0.6f);
                var size = rng.Range(0.85f, 1.1f);
                batch.Place(shirts[rng.Range(0, shirts.Length)], Props.PersonBody, spot, yaw + rng.Range(-25f, 25f), size);
                batch.Place("skin", Props.PersonHead, spot, yaw, size);
            }
        }

        // Friends and family on the platform wave the riders off.
        for (var s = site.Station.From + 4f; s <= site.Station.To - 2f; s += 3.4f)
        {
            var (p, f) = site.Pose(s);
            var spot = p + Right(f) * rng.Range(3.6f, 4.8f) - new Vector3(0, 0.2f, 0);
            var size = rng.Range(0.85f, 1.05f);
            batch.Place(shirts[rng.Range(0, shirts.Length)], Props.PersonBody, spot, Yaw(-Right(f)) + rng.Range(-30f, 30f), size);
            batch.Place("skin", Props.PersonHead, spot, 0f, size);
        }

        // Balloons at the arch's feet and at the platform's start.
        var (startAt, startFwd) = site.Pose(site.Station.From);
        foreach (var (at, fwd) in new[] { (archAt, archFwd), (startAt, startFwd) })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var spot = new Vector3(at.X, site.GroundY, at.Z) + Right(fwd) * side * 8f;
                batch.Place(balloons[rng.Range(0, balloons.Length)], Props.Balloons, spot, rng.Range(0f, 360f), 1.2f);
            }
        }
    }

    static Vector3 Right(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return new Vector3(flat.Z, 0, -flat.X);
    }

    static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
}
