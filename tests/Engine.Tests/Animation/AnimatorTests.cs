/*
 * Drives an Animator through a small world and checks when it runs, how transitions fire, how
 * speed scales time and how unknown names are treated. Make builds one object and hands its
 * animator to the test's callback, which adds states made of clips from Turn and Hold. Each test
 * then advances the world with Step, where 60 steps make one second, and reads back CurrentState,
 * StateTime or the object's pose.
 */
using System.Numerics;
using Coaster.Engine.Animation;

namespace Coaster.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The curve runs from 0 to degreesPerSecond over one second, so 30 steps at 90 give 45
    /// degrees. The empty path keys the animator's own object.
    /// </summary>
    static AnimationClip Turn(string name, float degreesPerSecond, bool loop = true)
    {
        var clip = new AnimationClip(name) { Loop = loop };
        clip.SetCurve("", AnimatedProperty.RotationY, Curve.Linear(new(0, 0), new(1, degreesPerSecond)));
        return clip;
    }

    /// <summary>
    /// Two equal keys keep the pose constant, yet give the clip a length of one second for
    /// AfterClipEnds to wait out.
    /// </summary>
    static AnimationClip Hold(string name, float y) =>
        new AnimationClip(name).KeyPosition("", 0, new Vector3(0, y, 0)).KeyPosition("", 1, new Vector3(0, y, 0));

    /// <summary>
    /// The callback runs before Enabled is set, so the states already exist when the animator may
    /// start.
    /// </summary>
    static (World w, SceneObject o, Animator anim) Make(Action<Animator> setup, bool enabled = true)
    {
        var w = new World();
        SceneObject o = null!;
        Animator anim = null!;
        w.Build(world =>
        {
            o = world.Create("Character");
            anim = o.AddComponent<Animator>();
            setup(anim);
            anim.Enabled = enabled;
        });
        return (w, o, anim);
    }

    [Fact]
    public void It_runs_only_while_enabled_and_starts_again_from_its_default_state()
    {
        var (w, o, anim) = Make(a => a.AddState("Turn", Turn("Turn", 90, loop: false)), enabled: false);
        w.Step(60);
        Assert.Equal(0f, o.LocalEulerAngles.Y, 3);

        anim.Enabled = true;
        w.Step(30);
        Assert.Equal(45f, o.LocalEulerAngles.Y, 0);

        anim.Enabled = false;
        w.Step(60);
        Assert.Equal(45f, o.LocalEulerAngles.Y, 0); // held where it was

        anim.Enabled = true;
        // Nothing steps between enabling and these checks, so enabling must itself reset the time
        // and apply the pose at 0.
        Assert.Equal("Turn", anim.CurrentState);
        Assert.Equal(0f, anim.StateTime);
        Assert.Equal(0f, o.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Triggers_and_flags_change_states_and_a_trigger_is_used_up()
    {
        var (w, o, anim) = Make(a =>
        {
            a.AddState("Closed", Hold("Closed", 0));
            a.AddState("Open", Hold("Open", 3));
            a.AddState("Wave", Hold("Wave", 5));
            a.AddTransition("Closed", "Open").WhenTrigger("Open");
            // A null source matches whatever state is current, here Open.
            a.AddTransition(null, "Wave").WhenBool("Cheering");
            a.AddTransition("Wave", "Closed").WhenBool("Cheering", false);
        });
        w.Step(5);
        Assert.Equal("Closed", anim.CurrentState);

        anim.SetTrigger("Open");
        w.Step(2);
        Assert.Equal("Open", anim.CurrentState);
        Assert.Equal(3f, o.LocalPosition.Y, 3);
        // A taken transition clears its trigger, whereas a bool keeps its value, so Cheering has
        // to be set to false by hand below.
        Assert.False(anim.IsTriggerSet("Open"));

        anim.SetBool("Cheering", true);
        w.Step(2);
        Assert.Equal("Wave", anim.CurrentState);
        anim.SetBool("Cheering", false);
        w.Step(2);
        Assert.Equal("Closed", anim.CurrentState);
    }

    [Fact]
    public void A_state_can_hand_over_when_its_clip_ends_and_speed_scales_time()
    {
        var (w, _, anim) = Make(a =>
        {
            a.AddState("Bow", Hold("Bow", 1));
            a.AddState("Idle", Hold("Idle", 0));
            a.AddTransition("Bow", "Idle").AfterClipEnds();
            a.Speed = 2;
        });
        w.Step(27); // 0.45 s at double speed: 0.9 of the clip
        Assert.Equal("Bow", anim.CurrentState);
        // 32 steps are 0.533 s, or 1.067 s of clip time at double speed, just past the end.
        w.Step(5);
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void Unknown_states_are_reported_not_thrown_at_the_player()
    {
        var (w, _, anim) = Make(a => a.AddState("Idle", Hold("Idle", 0)));
        Assert.False(anim.Play("Dance"));
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("Dance"));
        Assert.Throws<ArgumentException>(() => anim.AddTransition("Idle", "Dance"));
    }
}
