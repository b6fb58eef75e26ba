using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Menus;

/// <summary>
/// Makes a menu button feel alive: it swells a little under the pointer or the keyboard focus, squashes while
/// pressed, and (with <see cref="Breathe"/>) gently pulses on its own to draw the eye. Only the size changes, about
/// the button's centre, so what is clicked stays where it is.
/// </summary>
public sealed class ButtonBounce : Component
{
    public float Breathe;
    public float HoverScale = 1.07f;
    public float PressedScale = 0.94f;

    UiRect? rect;
    Selectable? selectable;
    Vector2 baseSize;
    float scale = 1f;
    float phase;

    public override void OnCreated()
    {
        rect = Owner.GetComponent<UiRect>();
        selectable = Owner.GetComponent<Selectable>();
        if (rect is not null) baseSize = rect.Size;
    }

    public override void OnDisabled()
    {
        scale = 1f;
        if (rect is not null) rect.Size = baseSize;
    }

    public override void OnFrame()
    {
        if (rect is null || selectable is null) return;
        var dt = World.Clock.RealFrameTime;
        var wanted = selectable.State switch
        {
            SelectableState.Hover => HoverScale,
            SelectableState.Pressed => PressedScale,
            _ => 1f,
        };
        phase += dt;
        if (Breathe > 0f && selectable.State == SelectableState.Normal) wanted += Breathe * (0.5f + 0.5f * MathF.Sin(phase * 2.6f));
        scale += (wanted - scale) * Math.Min(1f, dt * 14f);
        rect.Size = baseSize * scale;
    }
}
