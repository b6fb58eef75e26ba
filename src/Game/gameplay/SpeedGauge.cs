using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Gameplay;

/// <summary>
/// The ring round the speed read-out: it fills with the chosen train's speed and turns from green to amber
/// where the warning starts and to red where an armed crash zone derails, so the danger reads at a glance.
/// </summary>
public sealed class SpeedGauge : Component
{
    public UiImage? Ring;

    /// <summary>Speed at which the ring is full: the top of the speed slider.</summary>
    public float FullScale = 20f;

    /// <summary>The share of a full turn the ring sweeps at full scale.</summary>
    public float Sweep = 0.75f;

    static readonly Color Safe = Color.FromHex("#3ddc5a");
    static readonly Color Warn = Color.FromHex("#ffb300");
    static readonly Color Danger = Color.FromHex("#ff3b30");

    public override void OnFrame()
    {
        if (Ring is null) return;
        var speed = LevelManger.instance?.SelectedTrain?.Speed ?? 0f;
        Ring.FillAmount = Math.Clamp(speed / FullScale, 0f, 1f) * Sweep;
        var n = MathF.Round(speed, MidpointRounding.ToEven);
        Ring.Color = n >= 16f ? Danger : n >= 13f ? Warn : Safe;
    }
}
