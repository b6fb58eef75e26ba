namespace Coaster.Engine;

/// <summary>What one graphics quality level turns on, for the host's renderer and the scenery.</summary>
/// <param name="DrawDistance">How far the camera sees, in metres; farther objects are not drawn.</param>
/// <param name="Shadows">Whether lights cast shadows.</param>
/// <param name="Msaa">Whether edges are smoothed by multisampling.</param>
/// <param name="SceneryDensity">Share of the optional scenery (trees, crowds, props) that is placed, 0 to 1.</param>
public sealed record QualityPreset(int Index, string Name, float DrawDistance, bool Shadows, bool Msaa, float SceneryDensity);

/// <summary>
/// The graphics quality levels by index: 0 low, 3 medium and 4 high are the ones the settings
/// screen offers; 1 and 2 lie between, and 5 is above high for strong machines.
/// </summary>
public sealed class QualityPresets
{
    public static readonly IReadOnlyList<QualityPreset> All = new QualityPreset[]
    {
        new(0, "Low", DrawDistance: 150f, Shadows: false, Msaa: false, SceneryDensity: 0.25f),
        new(1, "Basic", DrawDistance: 200f, Shadows: false, Msaa: false, SceneryDensity: 0.4f),
        new(2, "Fair", DrawDistance: 300f, Shadows: false, Msaa: false, SceneryDensity: 0.6f),
        new(3, "Medium", DrawDistance: 400f, Shadows: true, Msaa: false, SceneryDensity: 0.75f),
        new(4, "High", DrawDistance: 600f, Shadows: true, Msaa: true, SceneryDensity: 1f),
        new(5, "Ultra", DrawDistance: 900f, Shadows: true, Msaa: true, SceneryDensity: 1f),
    };

    public const int Lowest = 0;
    public const int Highest = 5;

    /// <summary>Starts at high, the level the main menu sets on every start.</summary>
    public QualityPresets(int initial = 4) => Current = Math.Clamp(initial, Lowest, Highest);

    public int Current { get; private set; }

    /// <summary>
    /// The level a new player starts with: high, unless the host knows the machine draws better at another
    /// (software GL). Clamped to 0..5.
    /// </summary>
    public int Recommended
    {
        get => recommended;
        set => recommended = Math.Clamp(value, Lowest, Highest);
    }

    int recommended = 4;

    public QualityPreset CurrentPreset => All[Current];

    /// <summary>Raised with the new preset when <see cref="Set"/> changes the level.</summary>
    public event Action<QualityPreset>? Changed;

    /// <summary>Picks a level, clamped to 0..5. Setting the current level again raises nothing.</summary>
    public void Set(int index)
    {
        int clamped = Math.Clamp(index, Lowest, Highest);
        if (clamped == Current)
            return;
        Current = clamped;
        Changed?.Invoke(CurrentPreset);
    }
}
