using System.Numerics;
using Coaster.Engine.Ui;

namespace Coaster.Desktop.Ui;

/// <summary>
/// How the UI sits in the window. <see cref="Of"/> fills it: scaled by min(width / 1280, height / 720), so the
/// 1280 x 720 reference layout always fits, and stretched in the other direction to the window's own aspect, so
/// the canvas covers the whole window; elements anchored to a corner or an edge sit at the window's corners and
/// edges, centred ones stay centred, and nothing is letterboxed or distorted. <see cref="Fitted"/> keeps the
/// reference canvas as it is, centred (each eye's half in stereo).
/// </summary>
public readonly record struct UiScale(float Scale, Vector2 Offset)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    static float ScaleFor(int width, int height)
    {
        var s = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>The canvas stretched to the window's aspect, filling it from its top-left corner.</summary>
    public static UiScale Of(int width, int height)
    {
        var s = ScaleFor(width, height);
        return new UiScale(s, Vector2.Zero) { Canvas = new Vector2(MathF.Max(width, 1) / s, MathF.Max(height, 1) / s) };
    }

    /// <summary>The reference canvas as it is, scaled to fit and centred.</summary>
    public static UiScale Fitted(int width, int height)
    {
        var s = ScaleFor(width, height);
        return new UiScale(s, new Vector2((width - ReferenceWidth * s) / 2f, (height - ReferenceHeight * s) / 2f));
    }

    /// <summary>The canvas in UI pixels: 1280 x 720, or at least that with the window's aspect.</summary>
    public Vector2 Canvas { get; init; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>The canvas's rect for the UI layout.</summary>
    public Rect CanvasRect => new(0, 0, Canvas.X, Canvas.Y);

    public Vector2 ToScreen(Vector2 reference) => Offset + reference * Scale;

    public Vector2 ToReference(Vector2 screen) => (screen - Offset) / Scale;
}
