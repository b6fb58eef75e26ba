/*
 * Checks the scenery's sound components: timers that play by the clock, sounds set off by
 * contacts, and zones that play on entry. The timed tests mostly build through two helpers, Timer
 * and Player, which put the component under test and a PlayLog on the sound's own object; the log
 * turns a rising play count into start times to hold against the due times. The contact and zone
 * tests build their own small worlds, call the collision and trigger handlers directly and read
 * PlayCount. Time moves on only as the fixture steps, sixty frames to the second, so the
 * tolerances are written in sixtieths.
 */
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Game.Scenery;

namespace Coaster.Game.Tests.Scenery;

public class TimedSoundTests
{
    /// <summary>Records the clock at every start of a sound.</summary>
    sealed class PlayLog : Component
    {
        public AudioSource? Source;
        public readonly List<float> Starts = [];
        /// <summary>
        /// Play count at the last logged start. It begins at 0, so a sound that starts on enable is
        /// logged as well.
        /// </summary>
        int seen;

        public override void OnEndOfFrame()
        {
            // Two starts within one frame would raise the count by two but give a single entry, so
            // the list holds frames with a start, not plays.
            if (Source is null || Source.PlayCount == seen) return;
            seen = Source.PlayCount;
            Starts.Add(World.Clock.Time);
        }
    }

    /// <summary>
    /// Steps the clock to startAt before building, so the timer begins its life at that time and
    /// not at 0. setUp runs last inside the build, when the source is already wired, so it can
    /// override fields of both before the next frame.
    /// </summary>
    static (SceneryFixture Fx, T Timer, PlayLog Plays) Timer<T>(float startAt, string clip, Action<T, AudioSource>? setUp = null)
        where T : SoundTimer, new()
    {
        var fx = new SceneryFixture();
        fx.StepTo(startAt);
        T? timer = null;
        PlayLog? plays = null;
        fx.World.Build(_ =>
        {
            var source = fx.Sound(clip);
            timer = source.Owner.AddComponent<T>();
            timer.AudioFile = source;
            plays = source.Owner.AddComponent<PlayLog>();
            plays.Source = source;
            setUp?.Invoke(timer, source);
        });
        return (fx, timer!, plays!);
    }

    [Theory]
    // Started at 3.7 s the start counts from 3 s: 4.5 s later is 7.5 s.
    [InlineData(3.7f, 4.5f, 7.5f)]
    [InlineData(0.5f, 2f, 2f)]
    [InlineData(10f, 0f, 10f)]
    public void A_one_shot_timer_plays_once_from_its_whole_start_second_plus_its_delay(float startAt, float delay, float due)
    {
        var (fx, timer, plays) = Timer<audioTimer>(startAt, ClipNames.Beep, (t, _) => t.timer = delay);
        // Ten seconds past the due time leave room for a wrong second start to show up.
        fx.StepTo(due + 10f);
        Assert.Single(plays.Starts);
        // Due is the whole start second plus the delay: a start at 0.5 s with a delay of 2 s gives
        // 0 + 2 = 2 s. The start can only fall on a frame, hence the allowance of a frame and a
        // half.
        Assert.InRange(plays.Starts[0], due, due + 1.5f / 60f);
        Assert.True(timer.enterd);
        Assert.Equal((int)startAt, timer.StartTime);
    }

    /// <summary>
    /// Neither case sets a delay, so both rest on the 4.5 s that the two timer types hold by
    /// default. PlayOnEnable gives the first start, and the timer's own is the second.
    /// </summary>
    [Fact]
    public void A_one_shot_timer_waits_for_a_sound_already_playing_then_plays_once_more()
    {
        var (fx, _, plays) = Timer<HorroaudioTimer>(0f, ClipNames.Cheer, (_, s) => s.PlayOnEnable = true);
        fx.StepTo(20f);
        // Started by the scene at 0; its 3.5 s end comes after the 4.5 s mark, so the second start follows at once.
        Assert.Equal(2, plays.Starts.Count);
        Assert.InRange(plays.Starts[1], 4.5f, 4.5f + 2f / 60f);
        var (fx2, _, plays2) = Timer<audioTimer>(0f, ClipNames.Wind, (_, s) => s.PlayOnEnable = true);
        fx2.StepTo(20f);
        Assert.Equal(2, plays2.Starts.Count);
        Assert.InRange(plays2.Starts[1], 4.5f, 4.5f + 2f / 60f);
    }

    [Fact]
    public void A_loop_timer_plays_again_the_frame_after_each_end()
    {
        var (fx, timer, plays) = Timer<audioTimeLoop>(0f, ClipNames.Creak);
        // 10.2 s are 612 frames, enough for ten gaps of 61 frames (610) and so for eleven starts.
        fx.StepTo(10.2f);
        // Each 1 s creak and the frame in which it is found ended: a start every 61 frames.
        Assert.Equal(11, plays.Starts.Count);
        for (var i = 1; i < plays.Starts.Count; i++) Assert.InRange(plays.Starts[i] - plays.Starts[i - 1], 1f, 1f + 2f / 60f);
        // The loop never counts as done, unlike the one-shot timer, which sets this flag when it
        // has played.
        Assert.False(timer.enterd);
    }

    /// <summary>
    /// The flag is set during the build, before the timer's first frame, and must silence even the
    /// looping kind.
    /// </summary>
    [Fact]
    public void A_timer_ticked_done_in_the_scene_never_plays()
    {
        var (fx, _, plays) = Timer<audioTimeLoop>(0f, ClipNames.Creak, (t, _) => t.enterd = true);
        fx.StepTo(10f);
        Assert.Empty(plays.Starts);
    }

    /// <summary>
    /// Builds an AudioPlayer either straight into the world or through a loaded scene, at clock
    /// time builtAt. The source has PlayOnEnable set, so there is a sound for the player to stop.
    /// Loading needs the extra step before the captured player and log can be returned.
    /// </summary>
    static (SceneryFixture Fx, AudioPlayer Player, PlayLog Plays) Player(int second, float builtAt, bool inScene = false)
    {
        var fx = new SceneryFixture();
        AudioPlayer? player = null;
        PlayLog? plays = null;
        void Build(World _)
        {
            var source = fx.Sound(ClipNames.Beep);
            source.PlayOnEnable = true;
            player = source.Owner.AddComponent<AudioPlayer>();
            player.AudioFile = source;
            player.Timer = second;
            plays = source.Owner.AddComponent<PlayLog>();
            plays.Source = source;
        }
        fx.World.Scenes.Register("Ride", Build);
        fx.StepTo(builtAt);
        if (inScene)
        {
            fx.World.Scenes.Load("Ride");
            fx.Step();
        }
        else fx.World.Build(Build);
        return (fx, player!, plays!);
    }

    [Fact]
    public void The_player_starts_its_sound_once_in_the_last_frame_before_its_second_and_stops_what_played_before()
    {
        var (fx, player, plays) = Player(3, 0f);
        fx.Step();
        // PlayOnEnable would have the beep running by now, so silence here shows that the player
        // stopped it.
        Assert.False(player.AudioFile!.IsPlaying);
        fx.StepTo(6f);
        // One start, not one a frame: it is the start that plays on to the end.
        var start = Assert.Single(plays.Starts, t => t > 0.1f);
        // The window runs from one frame before the second to the second itself, about 2.983 to 3,
        // with a millisecond each side for rounding.
        Assert.InRange(start, 3f - 1f / 60f - 1e-3f, 3f + 1e-3f);
    }

    [Fact]
    public void The_players_second_counts_from_the_scene_and_one_already_past_never_plays()
    {
        var (fx, player, plays) = Player(3, 100f, inScene: true);
        fx.StepTo(110f);
        // The scene is loaded at 100 s, so second 3 falls at 103 s. The filter at 100.1 s leaves
        // out a start made on enable.
        Assert.InRange(Assert.Single(plays.Starts, t => t > 100.1f), 103f - 1f / 60f - 1e-3f, 103f + 1e-3f);

        // Switched on 5 s into the scene, a player for second 3 stays quiet.
        var late = new SceneryFixture();
        AudioPlayer? latePlayer = null;
        late.World.Scenes.Register("Ride", w =>
        {
            var source = late.Sound(ClipNames.Beep);
            latePlayer = source.Owner.AddComponent<AudioPlayer>();
            latePlayer.AudioFile = source;
            latePlayer.Timer = 3;
            // The object stays inactive while second 3 goes by. PlayOnEnable is not set here, so a
            // play counted at the end could only come from the player.
            source.Owner.SetActive(false);
        });
        late.World.Scenes.Load("Ride");
        late.Step();
        late.StepTo(5f);
        latePlayer!.Owner.SetActive(true);
        late.StepTo(10f);
        Assert.Equal(0, latePlayer.AudioFile!.PlayCount);
    }

    [Fact]
    public void Collision_sounds_crash_every_time_and_flap_only_when_quiet()
    {
        var fx = new SceneryFixture();
        Collisions? crash = null;
        Cloth? cloth = null;
        fx.World.Build(_ =>
        {
            crash = fx.Add<Collisions>("Car");
            crash.Crash = fx.Sound(ClipNames.Bump, on: crash.Owner);
            cloth = fx.Add<Cloth>("Padding");
            cloth.cloth = fx.Sound(ClipNames.Flutter, on: cloth.Owner);
        });
        fx.Step();
        var other = fx.Visitor();
        // Three hits, 6 frames or 0.1 s apart. The crash starts anew each time, while the flutter
        // from the first hit is still playing at the other two.
        for (var i = 0; i < 3; i++)
        {
            crash!.OnCollisionBegan(other);
            cloth!.OnCollisionBegan(other);
            fx.Step(6);
        }
        Assert.Equal(3, crash!.Crash!.PlayCount);
        Assert.Equal(1, cloth!.cloth!.PlayCount);
        // By 2 s the flutter has ended, so the next hit may start it again.
        fx.StepTo(2f);
        cloth.OnCollisionBegan(other);
        Assert.Equal(2, cloth.cloth.PlayCount);
    }

    [Fact]
    public void A_contact_held_over_a_second_beeps_until_any_contact_ends()
    {
        var fx = new SceneryFixture();
        CollisionStay? stay = null;
        fx.World.Build(_ =>
        {
            stay = fx.Add<CollisionStay>("Car");
            stay.beep = fx.Sound(ClipNames.Beep, on: stay.Owner);
        });
        fx.Step();
        var (a, b) = (fx.Visitor(), fx.Visitor());
        stay!.OnCollisionBegan(a);
        // 55 frames are short of the second a contact must last; the 10 after them bring it to 65
        // and past it.
        fx.Step(55);
        Assert.Equal(0, stay.beep!.PlayCount);
        fx.Step(10);
        Assert.Equal(1, stay.beep.PlayCount);
        fx.Step(60);
        // A 0.25 s beep, again the frame after each end.
        Assert.InRange(stay.beep.PlayCount, 4, 5);

        // A second body's contact restarts the second; the first body leaving ends the beeping for both.
        stay.OnCollisionBegan(b);
        // Read after the new contact, so that the 50 quiet frames are measured from the restart.
        var beeps = stay.beep.PlayCount;
        fx.Step(50);
        Assert.Equal(beeps, stay.beep.PlayCount);
        fx.Step(20);
        Assert.True(stay.beep.PlayCount > beeps);
        // The component keeps one state for all contacts: the end of the first clears it though
        // the second body has not left.
        stay.OnCollisionEnded(a);
        Assert.False(stay.CollidCheck);
        beeps = stay.beep.PlayCount;
        fx.Step(120);
        Assert.Equal(beeps, stay.beep.PlayCount);
    }

    [Theory]
    [InlineData(false, 0.5f, 1, 0)]
    [InlineData(true, 0.5f, 1, 30)]
    [InlineData(true, 0.5f, 3, 30)]
    [InlineData(true, 0f, 1, 0)]
    public void A_sound_zone_plays_at_each_entry_at_once_or_after_its_delay(bool delayed, float delay, int entries, int framesLater)
    {
        var fx = new SceneryFixture();
        SoundPlayer? zone = null;
        fx.World.Build(_ =>
        {
            zone = fx.Add<SoundPlayer>("Door");
            zone.Audio = fx.Sound(ClipNames.Creak, on: zone.Owner);
            zone.delayTime = delayed;
            zone.timer = delay;
        });
        fx.Step();
        var car = fx.Visitor();
        // Entries come one frame apart, far closer than the 1 s creak or the 0.5 s delay, so each
        // must count while an earlier one is still sounding or waiting.
        for (var i = 0; i < entries; i++)
        {
            zone!.OnTriggerEntered(car);
            fx.Step();
        }
        var played = zone!.Audio!.PlayCount;
        // Brings the total to 32 frames in the delayed cases. With three entries the last comes
        // after 2 frames, which leaves it just its 30.
        fx.Step(Math.Max(0, framesLater - entries) + 2);
        Assert.Equal(entries, zone.Audio.PlayCount);
        Assert.Equal(framesLater == 0 ? entries : 0, played);
    }

    [Fact]
    public void A_delayed_zone_sound_waits_while_the_game_is_paused()
    {
        var fx = new SceneryFixture();
        SoundPlayer? zone = null;
        fx.World.Build(_ =>
        {
            zone = fx.Add<SoundPlayer>("Door");
            zone.Audio = fx.Sound(ClipNames.Creak, on: zone.Owner);
            zone.delayTime = true;
            zone.timer = 0.3f;
        });
        fx.Step();
        zone!.OnTriggerEntered(fx.Visitor());
        // Frames go on at scale 0 but game time stands still. The 120 frames would be 2 s, well
        // over the 0.3 s delay, if the wait counted frames.
        fx.World.Clock.Scale = 0f;
        fx.Step(120);
        Assert.Equal(0, zone.Audio!.PlayCount);
        fx.World.Clock.Scale = 1f;
        // 0.3 s are 18 frames; two more give the sound time to start.
        fx.Step(20);
        Assert.Equal(1, zone.Audio.PlayCount);
    }

    [Fact]
    public void The_great_zone_says_so_and_plays_and_training_writes_a_line_a_frame()
    {
        var fx = new SceneryFixture();
        GreatSoundPlayer? great = null;
        fx.World.Build(_ =>
        {
            great = fx.Add<GreatSoundPlayer>("Exit");
            great.Audio = fx.Sound(ClipNames.Cheer, on: great.Owner);
            fx.Add<Training>("Practice");
        });
        fx.Step();
        great!.OnTriggerEntered(fx.Visitor());
        Assert.Equal(1, great.Audio!.PlayCount);
        // Training writes to the same log, so its lines are skipped to find the zone's.
        Assert.Equal("Great", fx.World.Log.Lines.Last(l => l.Text != "Result").Text);
        fx.Step(9);
        // One frame before the entry and nine after it make ten lines.
        Assert.Equal(10, fx.World.Log.Lines.Count(l => l.Text == "Result"));
    }

    [Fact]
    public void Sound_components_without_their_sound_say_so_once_and_stay_quiet()
    {
        var fx = new SceneryFixture();
        fx.World.Build(_ =>
        {
            fx.Add<audioTimer>("A");
            fx.Add<AudioPlayer>("B");
            fx.Add<CollisionStay>("C");
            fx.Add<SoundPlayer>("D");
        });
        // Five seconds of frames would repeat a warning that is raised per frame, so a count of 1
        // proves it is given once.
        fx.Step(300);
        Assert.Equal(1, fx.Warnings("audioTimer on A: 'AudioFile' is not set"));
        Assert.Equal(1, fx.Warnings("AudioPlayer on B: 'AudioFile' is not set"));
        Assert.Equal(1, fx.Warnings("CollisionStay on C: 'beep' is not set"));
        Assert.Equal(1, fx.Warnings("SoundPlayer on D: 'Audio' is not set"));
        Assert.DoesNotContain(fx.World.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
