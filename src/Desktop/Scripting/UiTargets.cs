using System.Numerics;
using Coaster.Engine;

namespace Coaster.Desktop.Scripting;

/// <summary>Where on the screen (in UI reference pixels) a script points to reach a UI element.</summary>
internal static class UiTargets
{
    public static Vector2 Centre(SceneObject o, Func<string, Exception> fail) =>
        throw fail($"'{o.Path}' is not a UI element"); // TODO(uimodel)

    public static (Vector2 From, Vector2 To) SliderDrag(SceneObject o, float fraction, Func<string, Exception> fail) =>
        throw fail($"'{o.Path}' has no slider"); // TODO(uimodel)
}
