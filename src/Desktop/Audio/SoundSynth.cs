using System.Buffers.Binary;
using Coaster.Engine.Audio;

namespace Coaster.Desktop.Audio;

/// <summary>
/// Makes the game's sounds in code, each exactly as long as the audio model says, so that what is heard
/// and what the model reports as playing end together. Looping clips join their end to their start.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Mono samples from -1 to 1 for one of <see cref="ClipNames"/>.</summary>
    public static float[] Make(string clip)
    {
        var length = ClipNames.Lengths.TryGetValue(clip, out var l)
            ? l
            : throw new ArgumentException($"no sound is made for '{clip}'", nameof(clip));
        var n = (int)MathF.Round(length * SampleRate);
        var s = new float[n];
        // A fixed seed per clip: the same sound every run.
        var random = new Random(clip.Aggregate(17, static (h, c) => h * 31 + c) & 0x7fffffff);
        switch (clip)
        {
            case ClipNames.Click: Click(s, random); break;
            case ClipNames.Coin: Coin(s); break;
            case ClipNames.Tick: Tick(s); break;
            case ClipNames.Beep: Beep(s); break;
            case ClipNames.Rumble: Rumble(s, random); break;
            case ClipNames.Wind: Wind(s, random); break;
            case ClipNames.Cheer: Cheer(s, random); break;
            case ClipNames.Crash: Crash(s, random); break;
            case ClipNames.Lift: Lift(s, random); break;
            case ClipNames.Motor: Motor(s); break;
            case ClipNames.Drone: Drone(s, random); break;
            case ClipNames.Bump: Bump(s, random); break;
            case ClipNames.Scream: Scream(s, random); break;
            case ClipNames.Creak: Creak(s, random); break;
            case ClipNames.Flutter: Flutter(s, random); break;
        }
        Normalise(s, Loops(clip) ? 0.7f : 0.85f);
        return s;
    }

    /// <summary>Whether the clip is made to loop (its end runs straight into its start).</summary>
    public static bool Loops(string clip) => clip is ClipNames.Rumble or ClipNames.Wind or ClipNames.Lift or ClipNames.Motor or ClipNames.Drone;

    static float T(int i) => (float)i / SampleRate;

    static void Click(float[] s, Random r)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var env = MathF.Exp(-t * 90f);
            s[i] = env * (0.6f * MathF.Sin(MathF.Tau * 1800f * t) + 0.4f * (float)(r.NextDouble() * 2 - 1) * MathF.Exp(-t * 400f));
        }
        FadeOut(s, 0.01f);
    }

    static void Coin(float[] s)
    {
        // Two bright notes, B5 then E6, each with a little bell-like overtone.
        var split = (int)(0.07f * SampleRate);
        for (var i = 0; i < s.Length; i++)
        {
            var (f, start) = i < split ? (987.8f, 0) : (1318.5f, split);
            var t = T(i - start);
            var env = MathF.Exp(-t * (i < split ? 30f : 9f)) * MathF.Min(1f, t * 800f);
            s[i] = env * (MathF.Sin(MathF.Tau * f * t) + 0.35f * MathF.Sin(MathF.Tau * f * 2.01f * t) + 0.12f * MathF.Sin(MathF.Tau * f * 3.03f * t));
        }
        FadeOut(s, 0.03f);
    }

    static void Tick(float[] s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = MathF.Exp(-t * 120f) * MathF.Sin(MathF.Tau * 2600f * t) * MathF.Min(1f, t * 2000f);
        }
        FadeOut(s, 0.01f);
    }

    static void Beep(float[] s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // A soft square: odd harmonics falling away, so it is urgent without being harsh.
            var v = MathF.Sin(MathF.Tau * 880f * t) + MathF.Sin(MathF.Tau * 2640f * t) / 5f + MathF.Sin(MathF.Tau * 4400f * t) / 12f;
            s[i] = v * MathF.Min(1f, t * 300f);
        }
        FadeOut(s, 0.04f);
    }

    static void Rumble(float[] s, Random r)
    {
        var noise = LoopedNoise(s.Length, r);
        LowPass(noise, 180f);
        LowPass(noise, 180f);
        var seconds = s.Length / (float)SampleRate;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Frequencies that fit the clip a whole number of times, so the loop has no seam.
            var hum = 0.5f * MathF.Sin(MathF.Tau * 48f * t) + 0.3f * MathF.Sin(MathF.Tau * 96f * t);
            // Wheels over rail joints: a knock four times a loop.
            var beat = (t * 4f / seconds) % 1f;
            var clack = MathF.Exp(-beat * 40f) * MathF.Sin(MathF.Tau * 140f * t);
            s[i] = 1.6f * noise[i] + 0.35f * hum + 0.5f * clack;
        }
    }

    static void Wind(float[] s, Random r)
    {
        var noise = LoopedNoise(s.Length, r);
        BandPass(noise, 700f, 0.6f);
        var seconds = s.Length / (float)SampleRate;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Gusts that rise and fall twice and three times a loop.
            var gust = 0.65f + 0.25f * MathF.Sin(MathF.Tau * 2f * t / seconds) + 0.1f * MathF.Sin(MathF.Tau * 3f * t / seconds + 1f);
            s[i] = noise[i] * gust;
        }
    }

    static void Cheer(float[] s, Random r)
    {
        var crowd = new float[s.Length];
        for (var i = 0; i < crowd.Length; i++) crowd[i] = (float)(r.NextDouble() * 2 - 1);
        BandPass(crowd, 900f, 0.9f);
        // Voices: a couple of dozen wavering "ah"s at different pitches.
        var voices = new (float F, float Phase, float Wobble)[24];
        for (var v = 0; v < voices.Length; v++) voices[v] = (180f + (float)r.NextDouble() * 320f, (float)r.NextDouble() * 6f, 3f + (float)r.NextDouble() * 4f);
        var claps = new List<int>();
        for (var c = 0; c < 70; c++) claps.Add(r.Next(s.Length));
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            foreach (var (f, phase, wobble) in voices)
                v += MathF.Sin(MathF.Tau * f * t * (1f + 0.02f * MathF.Sin(wobble * t + phase)) + phase);
            s[i] = 0.7f * crowd[i] + 0.025f * v;
        }
        foreach (var at in claps)
            for (var k = 0; k < 900 && at + k < s.Length; k++)
                s[at + k] += 0.5f * MathF.Exp(-k / 120f) * (float)(r.NextDouble() * 2 - 1);
        // Swells in, holds, dies away.
        var n = s.Length;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            s[i] *= MathF.Min(1f, t / 0.15f) * MathF.Min(1f, (1f - t) / 0.45f);
        }
    }

    static void Crash(float[] s, Random r)
    {
        var noise = new float[s.Length];
        for (var i = 0; i < noise.Length; i++) noise[i] = (float)(r.NextDouble() * 2 - 1);
        float[] partials = [317f, 523f, 741f, 1187f, 1633f, 2291f];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var metal = 0f;
            for (var p = 0; p < partials.Length; p++) metal += MathF.Sin(MathF.Tau * partials[p] * t) * MathF.Exp(-t * (3f + p));
            var thump = MathF.Sin(MathF.Tau * 55f * t) * MathF.Exp(-t * 12f);
            s[i] = noise[i] * MathF.Exp(-t * 6f) + 0.3f * metal + 0.9f * thump;
        }
        FadeOut(s, 0.1f);
    }

    static void Lift(float[] s, Random r)
    {
        // Chain links over the sprockets: ten clacks a loop (about eight a second) over the chain motor's low growl.
        var noise = LoopedNoise(s.Length, r);
        LowPass(noise, 120f);
        var seconds = s.Length / (float)SampleRate;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var beat = (t * 10f / seconds) % 1f;
            var clack = MathF.Exp(-beat * 60f) * (MathF.Sin(MathF.Tau * 1150f * t) + 0.6f * MathF.Sin(MathF.Tau * 2300f * t));
            var growl = 0.6f * MathF.Sin(MathF.Tau * 50f * t) + 0.25f * MathF.Sin(MathF.Tau * 100f * t);
            s[i] = 0.55f * clack + 0.35f * growl + 1.4f * noise[i];
        }
    }

    static void Motor(float[] s)
    {
        // An electric hum with its buzzy overtones; whole cycles per loop, so the seam is clean.
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            for (var h = 1; h <= 6; h++) v += MathF.Sin(MathF.Tau * 110f * h * t) / h;
            var wobble = 1f + 0.15f * MathF.Sin(MathF.Tau * 3f * t);
            s[i] = v * wobble;
        }
    }

    static void Drone(float[] s, Random r)
    {
        // A low minor chord (A, C, E an octave down) that breathes slowly, with a little hiss.
        var noise = LoopedNoise(s.Length, r);
        LowPass(noise, 400f);
        var seconds = s.Length / (float)SampleRate;
        float[] notes = [55f, 65.5f, 82.5f, 110f];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            foreach (var f in notes) v += MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * f * 2f * t);
            var breath = 0.75f + 0.25f * MathF.Sin(MathF.Tau * t / seconds);
            s[i] = v * breath * 0.3f + 0.6f * noise[i];
        }
    }

    static void Bump(float[] s, Random r)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // A falling low thump with a short slap on top.
            var f = 70f + 60f * MathF.Exp(-t * 25f);
            s[i] = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 11f) * MathF.Min(1f, t * 600f)
                + 0.3f * (float)(r.NextDouble() * 2 - 1) * MathF.Exp(-t * 80f);
        }
        FadeOut(s, 0.05f);
    }

    static void Scream(float[] s, Random r)
    {
        var breath = new float[s.Length];
        for (var i = 0; i < breath.Length; i++) breath[i] = (float)(r.NextDouble() * 2 - 1);
        BandPass(breath, 2400f, 0.7f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var u = (float)i / s.Length;
            // A voice that shoots up, wavers at the top and falls away.
            var f = 700f + 600f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f)) + 40f * MathF.Sin(MathF.Tau * 7f * t);
            phase += MathF.Tau * f / SampleRate;
            var voice = MathF.Sin(phase) + 0.5f * MathF.Sin(2f * phase) + 0.25f * MathF.Sin(3f * phase);
            var env = MathF.Min(1f, u / 0.08f) * MathF.Min(1f, (1f - u) / 0.4f);
            s[i] = env * (voice + 0.5f * breath[i]);
        }
    }

    static void Creak(float[] s, Random r)
    {
        // A slow train of stick-slip pulses, faster in the middle: a door or a beam under load.
        var at = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var u = (float)i / s.Length;
            var rate = 35f + 55f * MathF.Sin(MathF.PI * u);
            at += rate / SampleRate;
            var pulse = at % 1f;
            var t = T(i);
            s[i] = MathF.Exp(-pulse * 18f) * MathF.Sin(MathF.Tau * 420f * t) * MathF.Sin(MathF.PI * u)
                + 0.05f * (float)(r.NextDouble() * 2 - 1) * MathF.Sin(MathF.PI * u);
        }
        FadeOut(s, 0.05f);
    }

    static void Flutter(float[] s, Random r)
    {
        var noise = new float[s.Length];
        for (var i = 0; i < noise.Length; i++) noise[i] = (float)(r.NextDouble() * 2 - 1);
        BandPass(noise, 500f, 0.8f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var u = (float)i / s.Length;
            // The cloth snaps a few times, each flap weaker.
            var flap = MathF.Pow(MathF.Abs(MathF.Sin(MathF.Tau * 6f * t)), 4f);
            s[i] = noise[i] * flap * (1f - u);
        }
        FadeOut(s, 0.05f);
    }

    /// <summary>White noise whose end flows into its start: the first stretch is cross-faded with what follows the end.</summary>
    static float[] LoopedNoise(int n, Random r)
    {
        var fade = Math.Min(n / 4, SampleRate / 10);
        var raw = new float[n + fade];
        for (var i = 0; i < raw.Length; i++) raw[i] = (float)(r.NextDouble() * 2 - 1);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            if (i >= fade) { s[i] = raw[i]; continue; }
            var w = (float)i / fade;
            s[i] = raw[i] * w + raw[n + i] * (1f - w);
        }
        return s;
    }

    static void LowPass(float[] s, float cutoff)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
        // Two passes round the loop so the filter's state at the start matches its state at the end.
        var y = 0f;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < s.Length; i++)
            {
                y += a * (s[i] - y);
                if (pass == 1) s[i] = y;
            }
    }

    static void BandPass(float[] s, float centre, float q)
    {
        // A state-variable filter; run twice round so a loop stays seamless.
        var f = 2f * MathF.Sin(MathF.PI * centre / SampleRate);
        float low = 0, band = 0;
        var output = new float[s.Length];
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < s.Length; i++)
            {
                low += f * band;
                var high = s[i] - low - q * band;
                band += f * high;
                output[i] = band;
            }
        Array.Copy(output, s, s.Length);
    }

    static void FadeOut(float[] s, float seconds)
    {
        var n = Math.Min(s.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)i / n;
    }

    static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>The samples as a 16-bit mono WAV file, the form raylib loads from memory.</summary>
    public static byte[] ToWav(float[] samples)
    {
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + data);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f));
        return wav;
    }
}
