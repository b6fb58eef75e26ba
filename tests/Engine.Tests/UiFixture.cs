using System.Numerics;
using Coaster.Tests;
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

/// <summary>A world with one canvas, and the pointer moved the way the host moves it: raw input, then a frame.</summary>
sealed class UiFixture
{
    public readonly World World;
    public readonly Canvas Canvas;

    public UiFixture(string? expectedError = null)
    {
        World = new World().FailTestOnErrorLines(expectedError);
        Canvas canvas = null!;
        World.Build(w => canvas = w.CreateCanvas());
        Canvas = canvas;
        World.Step();
    }

    public SceneObject Root => Canvas.Owner;

    public Button Button(string name, float x, float y, float w = 200, float h = 100, SceneObject? parent = null) =>
        (parent ?? Root).CreateButton(name, At(x, y, w, h), name);

    /// <summary>A fixed-size rect whose top-left corner is at (x, y) of the parent.</summary>
    public static RectLayout At(float x, float y, float w, float h) => UiRect.Anchored(Anchor.TopLeft, new(x, y), new(w, h));

    public void Press(Vector2 p) { World.Input.SetPointer(p, true); World.Step(); }
    public void Move(Vector2 p) { World.Input.SetPointer(p, World.Input.RawPointerDown); World.Step(); }
    public void Release(Vector2 p) { World.Input.SetPointer(p, false); World.Step(); }
    public void ClickAt(Vector2 p) { Press(p); Release(p); }

    public void Tap(GameKey key)
    {
        World.Input.SetKey(key, true);
        World.Step();
        World.Input.SetKey(key, false);
        World.Step();
    }

    public static Vector2 CentreOf(Component c) => UiRect.ScreenRectOf(c.Owner).Center;
}
