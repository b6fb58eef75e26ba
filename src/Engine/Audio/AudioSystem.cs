namespace Coaster.Engine.Audio;

/// <summary>One sound to play once, for the host: the clip at that volume (before the master volume) and pitch.</summary>
/// <param name="Source">The source that asked for it; null for a sound of the UI (a button's click).</param>
public readonly record struct OneShotPlay(AudioClip Clip, float Volume, float Pitch, AudioSource? Source);

/// <summary>
/// The sounds of the running game, for the host to play: the live <see cref="Sources"/> (active and enabled), each
/// with its clip, volume, pitch, position and playing state, and a queue of one-shot plays to drain each frame.
/// <para>
/// Sounds run in game time. The model moves every playing source on at the end of each frame by the frame's scaled
/// time times its pitch, so slow motion makes clips last longer and a time scale of 0 (a pause menu) holds every
/// source where it is, exactly like <see cref="Paused"/>. The host plays each source at
/// <see cref="AudioSource.Pitch"/> × <see cref="Rate"/> and holds its voices while <see cref="Rate"/> is 0, so the
/// player hears what the model says; it applies <see cref="MasterVolume"/> once, over everything.
/// </para>
/// One-shots are fire and forget: the host plays each at once and in full, also at time scale 0, so a click in a
/// pause menu is heard. Real time plays no part.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>One-shots kept for a host that does not drain them (a headless run): the oldest make way.</summary>
    public const int OneShotQueueLimit = 256;

    readonly World world;
    readonly List<AudioSource> sources = new();
    readonly Queue<OneShotPlay> oneShots = new();
    float masterVolume = 1f;

    internal AudioSystem(World world) => this.world = world;

    public World World => world;

    /// <summary>The listener's volume over every sound, 0 silent to 1 full (clamped; NaN is ignored).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { if (!float.IsNaN(value)) masterVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>
    /// Pauses all sound (while an advert plays): sources keep their position and playing state and go on when it is
    /// cleared; one-shots asked for meanwhile are dropped.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>How fast sounds run now: the clock's scale, or 0 under <see cref="Paused"/>.</summary>
    public float Rate => Paused ? 0f : world.Clock.Scale;

    /// <summary>The active, enabled sources, playing or not, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>One-shots waiting for the host.</summary>
    public int PendingOneShots => oneShots.Count;

    /// <summary>Plays a clip once, not tied to any source (UI sounds), at that volume (0 to 1) and pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) => QueueOneShot(clip, volume, pitch, null);

    /// <summary>Moves the waiting one-shots into the list, oldest first, and returns how many; reusing one list costs no allocation.</summary>
    public int DrainOneShots(List<OneShotPlay> into)
    {
        var count = oneShots.Count;
        while (oneShots.TryDequeue(out var play)) into.Add(play);
        return count;
    }

    /// <summary>The waiting one-shots, oldest first; the queue is then empty.</summary>
    public IReadOnlyList<OneShotPlay> DrainOneShots()
    {
        if (oneShots.Count == 0) return [];
        var list = new List<OneShotPlay>(oneShots.Count);
        DrainOneShots(list);
        return list;
    }

    internal void QueueOneShot(AudioClip clip, float volume, float pitch, AudioSource? source)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Paused) return;
        if (oneShots.Count >= OneShotQueueLimit) oneShots.Dequeue();
        oneShots.Enqueue(new OneShotPlay(clip,
            float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f),
            float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, AudioSource.MinPitch, AudioSource.MaxPitch),
            source));
    }

    internal void AddSource(AudioSource s) => sources.Add(s);
    internal void RemoveSource(AudioSource s) => sources.Remove(s);

    /// <summary>End of frame: playing sources move on by the frame's scaled time, unless all sound is paused.</summary>
    internal void Advance(float scaledSeconds, float realSeconds)
    {
        _ = realSeconds; // sounds follow game time only
        if (Paused || scaledSeconds <= 0f) return;
        foreach (var s in sources) s.Advance(scaledSeconds);
    }
}
