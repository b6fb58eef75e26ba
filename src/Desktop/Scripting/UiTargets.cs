using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Desktop.Scripting;

/// <summary>Where on the screen (in UI reference pixels) a script points to reach a UI element.</summary>
internal static class UiTargets
{
    public static Vector2 Centre(SceneObject o, Func<string, Exception> fail)
    {
        if (!IsInCanvas(o)) throw fail($"'{o.Path}' is not a UI element (it is in no canvas)");
        return UiRect.ScreenRectOf(o).Center;
    }

    /// <summary>Where a player grabs the slider (its handle, else the track at the target) and where they let go.</summary>
    public static (Vector2 From, Vector2 To) SliderDrag(SceneObject o, float fraction, Func<string, Exception> fail)
    {
        if (o.GetComponent<Slider>() is not { } slider) throw fail($"'{o.Path}' has no slider");
        var to = slider.PointFor(fraction);
        var from = slider.HandleRect is { IsActiveAndEnabled: true } handle ? handle.ScreenRect.Center : to;
        return (from, to);
    }

    /// <summary>The button or slider a press on the object is meant for: its own or its nearest parent's.</summary>
    public static Selectable? Handler(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.GetComponent<Selectable>() is { Enabled: true } s) return s;
            if (x.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    static bool IsInCanvas(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x.GetComponent<Canvas>() is not null) return true;
        return false;
    }
}
