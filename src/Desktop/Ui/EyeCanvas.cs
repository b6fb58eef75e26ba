using System.Numerics;

namespace Coaster.Desktop.Ui;

/// <summary>
/// The UI in side-by-side stereo: each half of the window is a canvas of its own, with the reference canvas
/// fitted into it (640 x 360 on a 1280 x 720 window, centred vertically), and the pointer is read through the
/// half it is over.
/// </summary>
public static class EyeCanvas
{
    /// <summary>The fit of the reference canvas into one eye's half (0 left, 1 right) of the window.</summary>
    public static UiScale ForEye(int width, int height, int eye)
    {
        var half = width / 2;
        var fit = UiScale.Fitted(half, height);
        return fit with { Offset = fit.Offset + new Vector2(eye == 0 ? 0 : width - half, 0f) };
    }

    /// <summary>The eye whose half holds a window point: the left one up to the middle, the right one after.</summary>
    public static int EyeAt(int width, float x) => x < width / 2 ? 0 : 1;

    /// <summary>The fit to read a pointer at a window point through: the whole window, or in stereo the half it is in.</summary>
    public static UiScale ForPointer(int width, int height, Vector2 screen, bool perEye) =>
        perEye ? ForEye(width, height, EyeAt(width, screen.X)) : UiScale.Of(width, height);
}
