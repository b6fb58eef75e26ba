using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;

namespace Coaster.Game.Gameplay;

/// <summary>
/// Keeps a camera's picture inside a UI frame: the viewport is the frame's rect as fractions of the screen, so an
/// inset view stays in its frame whatever the window's shape (the UI's canvas follows the window's aspect).
/// </summary>
public sealed class ViewportOnUi : Component
{
    public SceneObject? Frame;

    public override void OnEndOfFrame()
    {
        if (Frame is null || GetComponent<Camera>() is not { } camera) return;
        var screen = World.Ui.ScreenRect;
        var r = UiRect.ScreenRectOf(Frame);
        if (!(screen.Width > 0f) || !(screen.Height > 0f)) return;
        camera.Viewport = new(r.X / screen.Width, r.Y / screen.Height, r.Width / screen.Width, r.Height / screen.Height);
    }
}
