namespace Coaster.Engine.Audio;

/// <summary>
/// The sounds the desktop host synthesises, by name, each exactly as long as listed here: the model's timing
/// (<see cref="AudioSource.IsPlaying"/>) and what the player hears agree only if the host keeps to these lengths.
/// </summary>
public static class ClipNames
{
    /// <summary>A short UI click (0.08 s).</summary>
    public const string Click = "click";

    /// <summary>A bright coin pick-up chime (0.35 s).</summary>
    public const string Coin = "coin";

    /// <summary>A tiny tick for counters (0.06 s).</summary>
    public const string Tick = "tick";

    /// <summary>A warning beep (0.25 s).</summary>
    public const string Beep = "beep";

    /// <summary>The train rolling on the rails, made to loop (2 s).</summary>
    public const string Rumble = "rumble";

    /// <summary>Wind rushing past, made to loop (3 s).</summary>
    public const string Wind = "wind";

    /// <summary>A crowd cheering (3.5 s).</summary>
    public const string Cheer = "cheer";

    /// <summary>A crash of metal (1.2 s).</summary>
    public const string Crash = "crash";

    /// <summary>A lift-hill chain clacking over a low motor, made to loop (1.2 s).</summary>
    public const string Lift = "lift";

    /// <summary>An electric motor's hum, made to loop (2 s).</summary>
    public const string Motor = "motor";

    /// <summary>A low, dark drone, made to loop (4 s).</summary>
    public const string Drone = "drone";

    /// <summary>A rubber thud (0.4 s).</summary>
    public const string Bump = "bump";

    /// <summary>A scream (1.6 s).</summary>
    public const string Scream = "scream";

    /// <summary>A wooden creak (1 s).</summary>
    public const string Creak = "creak";

    /// <summary>Canvas flapping once (0.5 s).</summary>
    public const string Flutter = "flutter";

    /// <summary>Length in seconds of each named sound.</summary>
    public static IReadOnlyDictionary<string, float> Lengths { get; } = new Dictionary<string, float>
    {
        [Click] = 0.08f,
        [Coin] = 0.35f,
        [Tick] = 0.06f,
        [Beep] = 0.25f,
        [Rumble] = 2f,
        [Wind] = 3f,
        [Cheer] = 3.5f,
        [Crash] = 1.2f,
        [Lift] = 1.2f,
        [Motor] = 2f,
        [Drone] = 4f,
        [Bump] = 0.4f,
        [Scream] = 1.6f,
        [Creak] = 1f,
        [Flutter] = 0.5f,
    };
}

/// <summary>
/// A sound by name and length. The engine holds no samples: the host makes the sound for the name. Clips of the
/// <see cref="ClipNames"/> come from <see cref="Named"/>, one shared clip per name.
/// </summary>
public sealed class AudioClip
{
    // Built once and never changed, so worlds on parallel test threads can share it.
    static readonly IReadOnlyDictionary<string, AudioClip> Registry =
        ClipNames.Lengths.ToDictionary(static kv => kv.Key, static kv => new AudioClip(kv.Key, kv.Value));

    /// <summary>A clip of that name and length in seconds (above 0). The host plays only the names it knows.</summary>
    public AudioClip(string name, float length)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a length above 0 seconds");
        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>The shared clip of one of the <see cref="ClipNames"/>; an unknown name is an error that lists the known ones.</summary>
    public static AudioClip Named(string name) =>
        Registry.TryGetValue(name, out var clip)
            ? clip
            : throw new ArgumentException($"no sound is named '{name}'; the sounds are {string.Join(", ", ClipNames.Lengths.Keys)}", nameof(name));

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
