using System.Numerics;

namespace Coaster.Desktop.Ui;

/// <summary>
/// How the 1280 x 720 reference canvas sits in the window: scaled by min(width / 1280, height / 720)
/// and centred, so that nothing is stretched and nothing falls off the screen.
/// </summary>
public readonly record struct UiScale(float Scale, Vector2 Offset)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static UiScale Of(int width, int height)
    {
        var s = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        if (!(s > 0)) s = 1f;
        return new UiScale(s, new Vector2((width - ReferenceWidth * s) / 2f, (height - ReferenceHeight * s) / 2f));
    }

    public Vector2 ToScreen(Vector2 reference) => Offset + reference * Scale;

    public Vector2 ToReference(Vector2 screen) => (screen - Offset) / Scale;
}
