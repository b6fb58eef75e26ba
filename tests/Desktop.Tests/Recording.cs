using System.Buffers.Binary;

namespace Coaster.Desktop.Tests;

/// <summary>
/// A recorded WAV file (16-bit PCM) as mono samples from −1 to 1, with the measures a listening check needs over a
/// stretch of time: loudness, brightness (how often the wave crosses zero) and the strength of a pure tone.
/// A recording cut off mid-write (its sizes never filled in) reads up to its last whole sample.
/// </summary>
public sealed class Recording
{
    Recording(float[] samples, int rate)
    {
        Samples = samples;
        SampleRate = rate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Seconds => Samples.Length / (float)SampleRate;

    public static Recording Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || BinaryPrimitives.ReadInt32BigEndian(bytes) != 0x52494646) throw new InvalidDataException($"{path} is not a WAV file");
        int channels = 1, rate = 44100, bits = 16, at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 22));
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit samples, not 16");
                var start = at + 8;
                var frames = (bytes.Length - start) / (2 * channels);
                var mono = new float[frames];
                for (var i = 0; i < frames; i++)
                    mono[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(start + i * 2 * channels)) / 32768f;
                return new Recording(mono, rate);
            }
            // A chunk whose size was never written (a recorder stopped by force) runs to the end of the file.
            at += 8 + (size is > 0 ? size : bytes.Length) + (size & 1);
        }
        throw new InvalidDataException($"{path} has no sound data");
    }

    ReadOnlySpan<float> Span(double from, double to)
    {
        var a = Math.Clamp((int)(from * SampleRate), 0, Samples.Length);
        var b = Math.Clamp((int)(to * SampleRate), a, Samples.Length);
        return Samples.AsSpan(a, b - a);
    }

    /// <summary>Root mean square amplitude.</summary>
    public float Rms(double from, double to)
    {
        var s = Span(from, to);
        if (s.IsEmpty) return 0f;
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Zero crossings a second: higher for a higher or brighter sound.</summary>
    public float Crossings(double from, double to)
    {
        var s = Span(from, to);
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 != s[i] < 0) n++;
        return s.Length == 0 ? 0f : n * SampleRate / (float)s.Length;
    }

    /// <summary>Amplitude of a pure tone of that frequency (Goertzel's filter): about half the sine's peak.</summary>
    public float Tone(double from, double to, double frequency)
    {
        var s = Span(from, to);
        if (s.IsEmpty) return 0f;
        var k = 2 * Math.Cos(2 * Math.PI * frequency / SampleRate);
        double s1 = 0, s2 = 0;
        foreach (var v in s)
        {
            var s0 = v + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (float)(Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - k * s1 * s2)) / s.Length);
    }

    /// <summary>The time of the first sample at or above the level, between two times; null when there is none.</summary>
    public double? FirstPeak(double from, double to, float level)
    {
        for (var i = Math.Max(0, (int)(from * SampleRate)); i < Math.Min(Samples.Length, (int)(to * SampleRate)); i++)
            if (MathF.Abs(Samples[i]) >= level) return i / (double)SampleRate;
        return null;
    }
}
