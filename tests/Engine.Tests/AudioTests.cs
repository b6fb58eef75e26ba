/*
 * Checks how audio sources keep time and how one-shot sounds are queued, without any real sound
 * output. Fixture gives a world and one idle source with a short clip; the tests start it, step
 * the world at 60 steps to the second and read IsPlaying and Time. Clock scale, pitch, the global
 * pause and the source's active state each affect progress. One-shots take another path: they
 * collect in the world's audio system until a host drains them.
 */
using Coaster.Engine.Audio;

namespace Coaster.Engine.Tests;

public class AudioTests
{
    static (World, AudioSource) Fixture(float clipLength = 0.5f)
    {
        var world = new World();
        var source = world.Create("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("test", clipLength);
        world.Step();
        return (world, source);
    }

    /// <summary>
    /// The limit keeps a source that never ends from hanging the run; the 1000 it then returns lies
    /// outside the ranges the callers accept.
    /// </summary>
    static int FramesUntilSilent(World world, AudioSource source, int limit = 1000)
    {
        var frames = 0;
        while (source.IsPlaying && frames < limit) { world.Step(); frames++; }
        return frames;
    }

    /// <summary>A 0.5 s clip at 60 frames a second: 30 frames at pitch 1 and time scale 1.</summary>
    [Theory]
    [InlineData(1f, 1f, 30)]
    [InlineData(2f, 1f, 15)]
    [InlineData(1f, 0.5f, 60)]   // slow motion makes it last longer
    [InlineData(0.5f, 0.4f, 150)]
    public void A_clip_plays_for_its_length_in_game_time(float pitch, float timeScale, int frames)
    {
        var (world, source) = Fixture();
        source.Pitch = pitch;
        world.Clock.Scale = timeScale;
        source.Play();
        // The duration is length / (pitch x scale): 0.5 / (0.5 x 0.4) = 2.5 s, or 150 frames. One
        // frame either way absorbs rounding in the summed time.
        Assert.InRange(FramesUntilSilent(world, source), frames - 1, frames + 1);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Sound_stands_still_at_time_scale_zero_and_under_the_global_pause()
    {
        var (world, source) = Fixture();
        source.Play();
        // This uses up 12 of the clip's 30 frames, which leaves 18 for the last check.
        world.Step(12);
        var at = source.Time;

        world.Clock.Scale = 0f;
        world.Step(300);
        // The comparison is exact, so none of the 300 steps may move the time. A halted source
        // still counts as playing, which tells it apart from a finished one.
        Assert.Equal(at, source.Time);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, world.Audio.Rate);

        // The scale goes back to 1 first, so that only the global pause can hold the sound here.
        world.Clock.Scale = 1f;
        world.Audio.Paused = true;
        world.Step(300);
        Assert.Equal(at, source.Time);
        Assert.True(source.IsPlaying);

        world.Audio.Paused = false;
        Assert.InRange(FramesUntilSilent(world, source), 17, 19);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_keeps_playing()
    {
        var (world, source) = Fixture();
        source.Loop = true;
        source.Play();
        world.Step(75);                         // 1.25 s of a 0.5 s clip
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
        // PlayCount counts starts, not passes through the clip: it stays 1 after two wraps.
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void Disabling_stops_a_source_and_enabling_plays_it_when_asked()
    {
        var (world, source) = Fixture();
        source.Loop = true;
        source.Play();
        world.Step(10);

        source.Owner.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(source, world.Audio.Sources);
        source.Play();                          // an inactive source does not play
        Assert.False(source.IsPlaying);
        source.Owner.SetActive(true);
        // Reactivating neither resumes the old playback nor remembers the Play call refused while
        // inactive.
        Assert.False(source.IsPlaying);

        source.PlayOnEnable = true;
        // Enabled is already true, so it has to go off and on again to count as enabling.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Contains(source, world.Audio.Sources);

        world.Step(6);
        // Pause also makes IsPlaying false, but unlike disabling it keeps the position, and
        // UnPause carries on from there.
        source.Pause();
        var at = source.Time;
        world.Step(30);
        Assert.False(source.IsPlaying);
        Assert.Equal(at, source.Time);
        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.Equal(at, source.Time);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(2.5f, 1f)]
    [InlineData(float.NaN, 0.7f)]   // ignored: stays where it was
    public void Volumes_are_clamped(float set, float expected)
    {
        var (world, source) = Fixture();
        // Both volumes start at 0.7 so that the NaN row can show them unchanged. Math.Clamp alone
        // would let NaN through.
        world.Audio.MasterVolume = 0.7f;
        source.Volume = 0.7f;
        world.Audio.MasterVolume = set;
        source.Volume = set;
        Assert.Equal(expected, world.Audio.MasterVolume);
        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void One_shots_queue_for_the_host_and_are_heard_in_a_pause_menu_but_not_under_the_global_pause()
    {
        var (world, source) = Fixture();
        var tick = AudioClip.Named(ClipNames.Tick);
        source.Volume = 0.5f;
        source.Pitch = 1.5f;

        world.Clock.Scale = 0f;
        source.PlayOneShot(tick, 0.5f);
        world.Audio.PlayOneShot(AudioClip.Named(ClipNames.Click));
        Assert.False(source.IsPlaying);
        // The source scales its one-shot, 0.5 x 0.5 = 0.25, and lends it its pitch of 1.5. One
        // played through the audio system has no source and keeps 1 for both. Draining also
        // empties the queue, as the next check shows.
        Assert.Equal(
            new[] { new OneShotPlay(tick, 0.25f, 1.5f, source), new OneShotPlay(AudioClip.Named(ClipNames.Click), 1f, 1f, null) },
            world.Audio.DrainOneShots());
        Assert.Empty(world.Audio.DrainOneShots());

        // The first call is refused by the global pause and the second by the inactive owner. Both
        // are dropped, not postponed: lifting the pause brings nothing back.
        world.Audio.Paused = true;
        source.PlayOneShot(tick);
        source.Owner.SetActive(false);
        world.Audio.Paused = false;
        source.PlayOneShot(tick);
        Assert.Equal(0, world.Audio.PendingOneShots);

        // A host that never drains (a headless run) keeps only the newest.
        source.Owner.SetActive(true);
        // The volume encodes the index, so the first entry kept shows that exactly the ten oldest,
        // 0 to 9, were dropped.
        for (var i = 0; i < AudioSystem.OneShotQueueLimit + 10; i++) source.PlayOneShot(tick, i / 1000f);
        var kept = new List<OneShotPlay>();
        Assert.Equal(AudioSystem.OneShotQueueLimit, world.Audio.DrainOneShots(kept));
        Assert.Equal(0.005f, kept[0].Volume, 5); // (10 / 1000) x the source's 0.5
    }

    [Fact]
    public void Named_clips_are_shared_and_an_unknown_name_lists_the_known_ones()
    {
        foreach (var (name, length) in ClipNames.Lengths)
        {
            // Going through the Lengths table covers a newly added name without touching this
            // test.
            Assert.Same(AudioClip.Named(name), AudioClip.Named(name));
            Assert.Equal(length, AudioClip.Named(name).Length);
        }
        var e = Assert.Throws<ArgumentException>(() => AudioClip.Named("boing"));
        Assert.Contains("rumble", e.Message);
    }
}
