/*
 * Checks how a ClipPlayer starts, samples and stops a clip, and which parts of an object tree it
 * touches. Gate builds a gate with a bar, a lamp and a sign and gives its player a clip, usually
 * the one from GateClip. The tests then step the world at 60 steps to the second and compare the
 * children's transforms and the playback's Time.
 */
using System.Numerics;
using Coaster.Engine.Animation;

namespace Coaster.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>A gate: the bar rises over 2 s, a lamp comes on at 1 s, the sign swings on Z.</summary>
    static AnimationClip GateClip()
    {
        // Paths are relative to the player's object, with a slash between parent and child.
        var clip = new AnimationClip("Open")
            .KeyPosition("Bar", 0, Vector3.Zero)
            .KeyPosition("Bar", 2, new Vector3(0, 3, 0))
            .KeyActive("Bar/Lamp", 0, false)
            .KeyActive("Bar/Lamp", 1, true);
        // SetCurve keys Z alone, at 20 degrees a second, while KeyPosition above keys all three
        // axes.
        clip.SetCurve("Sign", AnimatedProperty.RotationZ, Curve.Linear(new(0, 0), new(2, 40)));
        return clip;
    }

    /// <summary>
    /// The bar's X of 5 and the sign's Y of 90 are markers that show whether a clip has written to
    /// them. PlayAutomatically is set before the clip, because assigning a clip can itself start
    /// playback.
    /// </summary>
    static (World w, SceneObject gate, ClipPlayer player) Gate(AnimationClip clip, bool auto = true)
    {
        var w = new World();
        SceneObject gate = null!;
        ClipPlayer player = null!;
        w.Build(world =>
        {
            gate = world.Create("Gate");
            var bar = world.Create("Bar", gate);
            world.Create("Lamp", bar);
            var sign = world.Create("Sign", gate);
            sign.LocalEulerAngles = new Vector3(0, 90, 0);
            bar.LocalPosition = new Vector3(5, 0, 0);
            player = gate.AddComponent<ClipPlayer>();
            player.PlayAutomatically = auto;
            player.Clip = clip;
        });
        return (w, gate, player);
    }

    [Fact]
    public void The_default_clip_plays_when_enabled_and_moves_only_what_it_keys()
    {
        var (w, gate, player) = Gate(GateClip());
        var bar = gate.Find("Bar")!;
        var lamp = gate.Find("Bar/Lamp")!;
        // Both checks come before any step, so starting also applies the pose at time 0.
        Assert.True(player.IsPlaying);
        Assert.False(lamp.ActiveSelf);

        w.Step(60);
        Assert.Equal(1f, player["Open"]!.Time, 3);
        Assert.Equal(1.5f, bar.LocalPosition.Y, 2);
        Assert.Equal(0f, bar.LocalPosition.X); // keyed too (to 0) by the position keys
        var sign = gate.Find("Sign")!.LocalEulerAngles;
        Assert.Equal(20f, sign.Z, 1);
        Assert.Equal(90f, sign.Y, 1); // not keyed: kept

        // Sixty added frame times may fall a hair short of 1 s; one more step is surely past the
        // lamp's key.
        w.Step(1);
        Assert.True(lamp.ActiveSelf); // switched at its key time, not faded in

        // 131 steps in all are about 2.18 s, beyond the last key at 2 s.
        w.Step(70);
        Assert.False(player.IsPlaying);
        Assert.Equal(3f, bar.LocalPosition.Y, 3); // a clip that does not loop stops on its last pose
    }

    [Fact]
    public void A_playback_time_set_by_hand_runs_on_from_there_and_wraps_a_loop()
    {
        var clip = new AnimationClip("Wave") { Loop = true };
        clip.SetCurve("", AnimatedProperty.RotationY, Curve.Linear(new(0, 0), new(4, 360)));
        var (w, gate, player) = Gate(clip);
        player["Wave"]!.Time = 30; // as if started 30 s ago: 30 mod 4 = 2
        // Sample poses the object at the new time without a step: halfway through the 4 s turn is
        // 180 degrees, and half a second more adds 45.
        player.Sample();
        Assert.Equal(180f, gate.LocalEulerAngles.Y, 1);
        w.Step(30); // half a second later
        Assert.Equal(225f, gate.LocalEulerAngles.Y, 0);
    }

    [Fact]
    public void Nothing_plays_by_itself_unless_asked_and_unknown_clips_are_reported()
    {
        var (w, gate, player) = Gate(GateClip(), auto: false);
        w.Step(30);
        Assert.False(player.IsPlaying);
        // The clip's first position key would have set X to 0, so 5 proves it was never applied.
        Assert.Equal(5f, gate.Find("Bar")!.LocalPosition.X);

        Assert.False(player.Play("Close"));
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("Close"));
        Assert.Null(player["Close"]);

        Assert.True(player.Play());
        // The scale is set before the first step, so Time must stay at exactly 0.
        w.Clock.Scale = 0; // paused: the animation holds
        w.Step(60);
        Assert.Equal(0f, player["Open"]!.Time);
    }

    [Fact]
    public void A_player_added_outside_a_scene_build_starts_when_it_gets_its_clip()
    {
        var w = new World();
        // Outside Build the component comes to life with no clip, so the later assignment has to
        // start playback.
        var o = w.Create("Crowd");
        var player = o.AddComponent<ClipPlayer>();
        player.Clip = new AnimationClip("Cheer").KeyPosition("", 0, Vector3.Zero).KeyPosition("", 1, Vector3.UnitY);
        Assert.True(player.IsPlaying);
    }
}
