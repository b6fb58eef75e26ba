using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Gameplay;

/// <summary>Makes a graphic throb between its colour and a brighter one, so a warning cannot be missed.</summary>
public sealed class Pulse : Component
{
    public UiGraphic? Target;
    public Color Bright = Color.White;

    /// <summary>Throbs per second, in real time so a warning still throbs in slow motion.</summary>
    public float Rate = 3f;

    Color baseColor;
    float phase;

    public override void OnEnabled()
    {
        if (Target is not null) baseColor = Target.Color;
        phase = 0f;
    }

    public override void OnFrame()
    {
        if (Target is null) return;
        phase += World.Clock.RealFrameTime * Rate;
        var t = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau);
        Target.Color = Color.Lerp(baseColor, Bright, t * 0.6f);
    }

    public override void OnDisabled()
    {
        if (Target is not null) Target.Color = baseColor;
    }
}
