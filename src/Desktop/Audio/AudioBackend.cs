using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Raylib_cs;

namespace Coaster.Desktop.Audio;

/// <summary>
/// Plays the audio model through raylib: each live source gets a voice (a looping stream for looping clips,
/// a sound otherwise) kept in step with the source's clip, volume, pitch and playing state, and one-shots
/// play on a small pool of overlapping copies. Without an audio device everything here is skipped after one
/// log line, and the game runs the same, silently.
/// </summary>
internal sealed unsafe class AudioBackend : IDisposable
{
    /// <summary>Copies of each clip for one-shots that overlap (coins picked up in a row).</summary>
    const int OneShotCopies = 4;

    static readonly byte[] WavType = ".wav\0"u8.ToArray();

    sealed class Clip
    {
        public Sound Sound;
        public Sound[] Copies = [];
        public int NextCopy;
        public byte* Wav;
        public int WavLength;
    }

    sealed class Voice
    {
        public AudioClip? Clip;
        public bool Looping;
        public Sound Sound;
        public Music Music;
        public int PlayCount;
        public bool Playing;
        public bool Paused;
        public long SeenFrame;
    }

    readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    readonly Task<Dictionary<string, byte[]>>? synthesis;
    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> gone = new();
    readonly List<OneShotPlay> oneShots = new();
    long frame;
    Vector3? listener;

    public bool Ready { get; }

    public AudioBackend(Log log)
    {
        AlsaQuiet.Apply();
        // raylib's own warning would be a second line saying the same.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Warning("No audio device: the game runs without sound");
            return;
        }
        // Making the sounds takes a good tenth of a second: it runs beside the start-up instead of before it.
        synthesis = Task.Run(static () => ClipNames.Lengths.Keys.ToDictionary(
            static name => name, static name => SoundSynth.ToWav(SoundSynth.Make(name)), StringComparer.Ordinal));
    }

    /// <summary>Turns the made sounds into raylib sounds once they are ready; true from then on.</summary>
    bool SoundsReady()
    {
        if (clips.Count > 0) return true;
        if (synthesis is not { IsCompletedSuccessfully: true }) return false;
        foreach (var (name, wav) in synthesis.Result) clips[name] = Load(wav);
        return true;
    }

    static Clip Load(byte[] wav)
    {
        var clip = new Clip();
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        clip.Sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clip.Copies = new Sound[OneShotCopies];
        for (var i = 0; i < OneShotCopies; i++) clip.Copies[i] = Raylib.LoadSoundAlias(clip.Sound);
        // Streams read the file bytes for as long as they play: they live in raylib's memory until the end.
        clip.Wav = (byte*)Raylib.MemAlloc((uint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(clip.Wav, wav.Length));
        clip.WavLength = wav.Length;
        return clip;
    }

    /// <summary>
    /// How loud a source is heard from the listener (the main camera): 1 for the game's non-positional sounds and
    /// within a positional source's range, falling as range over distance beyond it.
    /// </summary>
    public static float DistanceGain(AudioSource source, Vector3? listener)
    {
        if (!source.Positional || listener is not { } ear || source.Owner is null) return 1f;
        var d = Vector3.Distance(source.Owner.Position, ear);
        var range = MathF.Max(source.Range, 0.01f);
        return d <= range ? 1f : range / d;
    }

    public void Update(AudioSystem audio)
    {
        if (!Ready || !SoundsReady())
        {
            oneShots.Clear();
            audio.DrainOneShots(oneShots);
            return;
        }
        frame++;
        Raylib.SetMasterVolume(audio.MasterVolume);
        var rate = audio.Rate;
        listener = AnyPositional(audio) ? Listener.Find(audio.World) : null;
        foreach (var source in audio.Sources) Sync(source, rate);
        foreach (var (source, voice) in voices)
            if (voice.SeenFrame != frame) gone.Add(source);
        foreach (var source in gone)
        {
            Release(voices[source]);
            voices.Remove(source);
        }
        gone.Clear();

        oneShots.Clear();
        audio.DrainOneShots(oneShots);
        if (listener is null && oneShots.Exists(static p => p.Source is { Positional: true })) listener = Listener.Find(audio.World);
        foreach (var play in oneShots)
        {
            if (!clips.TryGetValue(play.Clip.Name, out var clip)) continue;
            var copy = clip.Copies[clip.NextCopy];
            clip.NextCopy = (clip.NextCopy + 1) % clip.Copies.Length;
            Raylib.SetSoundVolume(copy, play.Volume * (play.Source is { } from ? DistanceGain(from, listener) : 1f));
            Raylib.SetSoundPitch(copy, Math.Max(AudioSource.MinPitch, play.Pitch));
            Raylib.PlaySound(copy);
        }
    }

    static bool AnyPositional(AudioSystem audio)
    {
        // Only a sounding positional source needs to know where the ears are; then the scene is walked for the camera.
        var sources = audio.Sources;
        for (var i = 0; i < sources.Count; i++)
            if (sources[i] is { Positional: true, IsPlaying: true }) return true;
        return false;
    }

    void Sync(AudioSource source, float rate)
    {
        if (!voices.TryGetValue(source, out var voice))
        {
            voice = new Voice { PlayCount = source.PlayCount };
            voices.Add(source, voice);
        }
        voice.SeenFrame = frame;
        var clip = source.Clip;
        if (clip is null || !clips.ContainsKey(clip.Name))
        {
            Release(voice);
            return;
        }
        if (voice.Clip != clip || voice.Looping != source.Loop)
        {
            Release(voice);
            Bind(voice, clip, source.Loop);
        }

        // Sounds hold still when the game does (time scale 0, paused audio): the model's clock stops too.
        var shouldSound = source.IsPlaying && rate > 0f;
        var restart = voice.PlayCount != source.PlayCount;
        voice.PlayCount = source.PlayCount;
        if (voice.Looping) Raylib.UpdateMusicStream(voice.Music);

        if (!source.IsPlaying && !source.IsPaused)
        {
            Stop(voice);
            return;
        }
        var pitch = Math.Max(AudioSource.MinPitch, source.Pitch * Math.Max(rate, 0f));
        var volume = source.Volume * DistanceGain(source, listener);
        if (voice.Looping)
        {
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.SetMusicPitch(voice.Music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib.SetSoundPitch(voice.Sound, pitch);
        }

        if (!shouldSound)
        {
            if (voice.Playing && !voice.Paused)
            {
                if (voice.Looping) Raylib.PauseMusicStream(voice.Music);
                else Raylib.PauseSound(voice.Sound);
                voice.Paused = true;
            }
            return;
        }
        if (restart || !voice.Playing)
        {
            if (voice.Looping)
            {
                Raylib.StopMusicStream(voice.Music);
                Raylib.PlayMusicStream(voice.Music);
            }
            else Raylib.PlaySound(voice.Sound);
            voice.Playing = true;
            voice.Paused = false;
        }
        else if (voice.Paused)
        {
            if (voice.Looping) Raylib.ResumeMusicStream(voice.Music);
            else Raylib.ResumeSound(voice.Sound);
            voice.Paused = false;
        }
    }

    void Bind(Voice voice, AudioClip clip, bool loop)
    {
        var c = clips[clip.Name];
        voice.Clip = clip;
        voice.Looping = loop;
        if (loop)
        {
            fixed (byte* type = WavType) voice.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, c.Wav, c.WavLength);
            voice.Music.Looping = true;
        }
        else voice.Sound = Raylib.LoadSoundAlias(c.Sound);
    }

    static void Stop(Voice voice)
    {
        if (!voice.Playing) return;
        if (voice.Clip is not null)
        {
            if (voice.Looping) Raylib.StopMusicStream(voice.Music);
            else Raylib.StopSound(voice.Sound);
        }
        voice.Playing = false;
        voice.Paused = false;
    }

    static void Release(Voice voice)
    {
        if (voice.Clip is null) return;
        Stop(voice);
        if (voice.Looping) Raylib.UnloadMusicStream(voice.Music);
        else Raylib.UnloadSoundAlias(voice.Sound);
        voice.Clip = null;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var voice in voices.Values) Release(voice);
        voices.Clear();
        foreach (var clip in clips.Values)
        {
            foreach (var copy in clip.Copies) Raylib.UnloadSoundAlias(copy);
            Raylib.UnloadSound(clip.Sound);
            Raylib.MemFree(clip.Wav);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
