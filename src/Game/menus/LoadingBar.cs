using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Menus;

/// <summary>
/// The bar of a loading overlay. With <see cref="Seconds"/> it fills over that much game time from when the overlay
/// shows (the level grid's delay); without, a short block sweeps along it while a scene is on its way.
/// </summary>
public sealed class LoadingBar : Component
{
    public UiRect? Fill;
    public float Seconds;

    float shownAt;

    public override void OnEnabled()
    {
        shownAt = World.Clock.Time;
        Place();
    }

    public override void OnFrame() => Place();

    void Place()
    {
        if (Fill is null) return;
        var t = World.Clock.Time - shownAt;
        float from, to;
        if (Seconds > 0f)
        {
            from = 0f;
            to = Math.Clamp(t / Seconds, 0.04f, 1f);
        }
        else
        {
            var head = t * 0.8f % 1.3f;
            from = Math.Clamp(head - 0.3f, 0f, 1f);
            to = Math.Clamp(head, 0.04f, 1f);
        }
        Fill.Layout = new RectLayout(new Vector2(from, 0f), new Vector2(to, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }
}
