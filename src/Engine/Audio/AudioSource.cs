namespace Coaster.Engine.Audio;

/// <summary>
/// Plays a clip. Whether it is playing follows the clip's length in game (scaled) time: a clip of 0.5 s at pitch 2
/// stops being <see cref="IsPlaying"/> 0.25 s of game time after <see cref="Play"/>, unless it loops; so a headless
/// run sees what a player would hear. Time stands still while the clock's scale is 0 and under
/// <see cref="AudioSystem.Paused"/>. Only an active, enabled source plays: disabling it or its object stops it,
/// and enabling a <see cref="PlayOnEnable"/> source starts it.
/// </summary>
public sealed class AudioSource : Component, IStateFields
{
    /// <summary>The lowest pitch; the host's backend needs a pitch above 0, and a standstill ride asks for 0.</summary>
    public const float MinPitch = 0.01f;

    /// <summary>The highest pitch.</summary>
    public const float MaxPitch = 3f;

    AudioClip? clip;
    float volume = 1f;
    float pitch = 1f;
    float time;
    bool playing;
    bool paused;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>0 to 1 (clamped; NaN is ignored), before the master volume.</summary>
    public float Volume
    {
        get => volume;
        set { if (!float.IsNaN(value)) volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed, <see cref="MinPitch"/> to <see cref="MaxPitch"/> (clamped; NaN is ignored): 2 plays twice as fast and an octave up.</summary>
    public float Pitch
    {
        get => pitch;
        set { if (!float.IsNaN(value)) pitch = Math.Clamp(value, MinPitch, MaxPitch); }
    }

    /// <summary>Starts over from the beginning at the end of the clip, instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// Heard quieter the further it is from the camera: scenery placed in the world. Off for the ride's own sounds and
    /// the screen's, which are heard at their volume wherever they are. The host applies the distance on top of
    /// <see cref="Volume"/>, which stays what the game set.
    /// </summary>
    public bool Positional { get; set; }

    /// <summary>Within this distance a <see cref="Positional"/> source is heard at its full volume; beyond it, the volume falls as this over the distance.</summary>
    public float Range { get; set; } = 25f;

    /// <summary>Plays the clip each time the source becomes enabled and active.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Sounding now: started, not stopped or paused on its own, and not yet at the end of a clip that does not loop.
    /// It stays true while the whole audio stands still (global pause, time scale 0).</summary>
    public bool IsPlaying => playing;

    /// <summary>Paused by <see cref="Pause"/>, waiting for <see cref="UnPause"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Position in the clip in seconds, 0 to the clip's length; setting it seeks.</summary>
    public float Time
    {
        get => time;
        set
        {
            if (clip is null || float.IsNaN(value)) return;
            time = Math.Clamp(value, 0f, clip.Length);
        }
    }

    /// <summary>How many times the clip was started by <see cref="Play"/>: the host restarts its voice when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays the clip from the beginning, also when it is already playing. Nothing happens without a clip or while the source is disabled or inactive.</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled) return;
        time = 0f;
        playing = true;
        paused = false;
        PlayCount++;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        time = 0f;
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (!playing) return;
        playing = false;
        paused = true;
    }

    public void UnPause()
    {
        if (!paused || !IsActiveAndEnabled) return;
        paused = false;
        playing = true;
    }

    /// <summary>
    /// Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>
    /// and its pitch, without touching its own clip or <see cref="IsPlaying"/>. It is heard in full also while the
    /// time scale is 0 (a click in a pause menu); ignored without a clip, while the source is disabled or inactive,
    /// and under <see cref="AudioSystem.Paused"/>.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !IsActiveAndEnabled) return;
        World.Audio.QueueOneShot(oneShot, volume * (float.IsNaN(volumeScale) ? 1f : volumeScale), pitch, this);
    }

    public override void OnEnabled()
    {
        World.Audio.AddSource(this);
        if (PlayOnEnable) Play();
    }

    public override void OnDisabled()
    {
        Stop();
        World.Audio.RemoveSource(this);
    }

    /// <summary>Moves the clip on by that much game time.</summary>
    internal void Advance(float seconds)
    {
        if (!playing || clip is null) return;
        time += seconds * pitch;
        if (time < clip.Length) return;
        if (Loop) time %= clip.Length;
        else Stop();
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["clip"] = clip?.Name;
        fields["enabled"] = Enabled;
        fields["playing"] = playing;
        fields["volume"] = volume;
        fields["pitch"] = pitch;
        fields["plays"] = PlayCount;
    }
}
