using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Gameplay;

/// <summary>
/// The lamps round the speed read-out: as many light up as the chosen train's speed, green where the ride
/// is calm, amber from where the warning starts, red from where an armed crash zone derails, so the danger
/// reads at a glance. They follow the speed at the end of the frame, once the train has set its read-out, so
/// that the number and the lamps change in the same frame (and the HUD is drawn again once, not twice).
/// </summary>
public sealed class SpeedGauge : Component
{
    public UiGraphic[] Lamps = [];

    /// <summary>Speed at which every lamp is lit: the top of the speed slider.</summary>
    public float FullScale = 20f;

    public static readonly Color Off = new(1f, 1f, 1f, 0.14f);
    static readonly Color Safe = Color.FromHex("#3ddc5a");
    static readonly Color Warn = Color.FromHex("#ffb300");
    static readonly Color Danger = Color.FromHex("#ff3b30");

    public override void OnEndOfFrame()
    {
        var speed = LevelManger.instance?.SelectedTrain?.Speed ?? 0f;
        for (var i = 0; i < Lamps.Length; i++)
        {
            // Lamp i stands for the speed i + 1, read the way the train rounds it.
            var at = (i + 1) * FullScale / Lamps.Length;
            var lit = MathF.Round(speed, MidpointRounding.ToEven) >= at;
            Lamps[i].Color = !lit ? Off : at >= 16f ? Danger : at >= 13f ? Warn : Safe;
        }
    }
}
