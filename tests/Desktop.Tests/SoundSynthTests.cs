/*
 * Synthesises clips by name and checks the raw float samples: length, range, loudness, loop seams,
 * fade-outs and repeatability. The clip list comes from the keys of ClipNames.Lengths, so a clip
 * added there is tested for length and loudness without further work. The looping and one-shot
 * lists are written out by hand and must be extended separately.
 */
using System.Buffers.Binary;
using Coaster.Desktop.Audio;
using Coaster.Engine.Audio;

namespace Coaster.Desktop.Tests;

public class SoundSynthTests
{
    public static TheoryData<string> Clips => new(ClipNames.Lengths.Keys);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_lasts_as_long_as_the_audio_model_says_and_is_not_silent(string clip)
    {
        var samples = SoundSynth.Make(clip);
        Assert.Equal(ClipNames.Lengths[clip], samples.Length / (float)SoundSynth.SampleRate, 3);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        var rms = MathF.Sqrt(samples.Average(s => s * s));
        Assert.True(rms > 0.02f, $"{clip} is nearly silent (rms {rms})");
    }

    [Theory]
    [InlineData(ClipNames.Rumble)]
    [InlineData(ClipNames.Wind)]
    [InlineData(ClipNames.Lift)]
    [InlineData(ClipNames.Motor)]
    [InlineData(ClipNames.Drone)]
    public void Looping_clips_run_from_their_end_into_their_start_without_a_click(string clip)
    {
        var s = SoundSynth.Make(clip);
        // The jump across the seam is no bigger than the usual step from one sample to the next.
        var typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => MathF.Abs(s[i] - s[i - 1]));
        // A looping player goes from the last sample straight to the first; with a typical step of
        // 0.01, that jump must stay under 0.06.
        Assert.True(MathF.Abs(s[0] - s[^1]) < typicalStep * 6, $"seam jump {MathF.Abs(s[0] - s[^1])} vs step {typicalStep}");
        Assert.True(SoundSynth.Loops(clip));
    }

    /// <summary>
    /// The last sample is compared after rounding to three decimals, so 0.0004 passes and 0.002
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(ClipNames.Click)]
    [InlineData(ClipNames.Crash)]
    [InlineData(ClipNames.Bump)]
    [InlineData(ClipNames.Creak)]
    [InlineData(ClipNames.Flutter)]
    [InlineData(ClipNames.Scream)]
    public void One_shot_clips_fade_to_silence(string clip) => Assert.Equal(0f, SoundSynth.Make(clip)[^1], 3);

    [Fact]
    public void The_same_clip_comes_out_the_same_every_time() =>
        Assert.Equal(SoundSynth.Make(ClipNames.Cheer), SoundSynth.Make(ClipNames.Cheer));

    [Fact]
    public void Wav_bytes_describe_16_bit_mono_at_the_sample_rate()
    {
        var wav = SoundSynth.ToWav([0f, 1f, -1f, 0.5f]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(SoundSynth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Four samples of two bytes each make 8 bytes of data.
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Samples start at byte 44, so 46 holds the second (1f) and 48 the third (-1f); full scale
        // is 32767 both ways.
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(48)));
    }

    [Fact]
    public void An_unknown_clip_is_refused() => Assert.Throws<ArgumentException>(() => SoundSynth.Make("moo"));
}
