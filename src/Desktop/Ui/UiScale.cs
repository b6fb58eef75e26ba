using System.Numerics;
using Coaster.Engine.Ui;

namespace Coaster.Desktop.Ui;

/// <summary>
/// How the UI fills the window: scaled by min(width / 1280, height / 720), so the 1280 x 720 reference layout
/// always fits, and stretched in the other direction to the window's own aspect, so the canvas covers the whole
/// window. Elements anchored to a corner or an edge sit at the window's corners and edges; centred ones stay
/// centred. Nothing is letterboxed and nothing is distorted.
/// </summary>
public readonly record struct UiScale(float Scale)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static UiScale Of(int width, int height)
    {
        var s = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        if (!(s > 0) || !float.IsFinite(s)) s = 1f;
        return new UiScale(s) { Canvas = new Vector2(MathF.Max(width, 1) / s, MathF.Max(height, 1) / s) };
    }

    /// <summary>The canvas in UI pixels: at least 1280 x 720, with the window's aspect.</summary>
    public Vector2 Canvas { get; init; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>The canvas's rect for the UI layout.</summary>
    public Rect CanvasRect => new(0, 0, Canvas.X, Canvas.Y);

    public Vector2 ToScreen(Vector2 reference) => reference * Scale;

    public Vector2 ToReference(Vector2 screen) => screen / Scale;
}
