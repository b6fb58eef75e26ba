using System.Numerics;
using Coaster.Desktop.Ui;
using Coaster.Engine;
using Raylib_cs;

namespace Coaster.Desktop.Input;

/// <summary>
/// The player's devices onto the game's actions: keyboard shortcuts, the mouse (or a touch) as the one
/// pointer, in UI reference pixels, and the first gamepad's buttons, d-pad and triggers.
/// </summary>
internal sealed class InputMapper : IDisposable
{
    static readonly (KeyboardKey Key, GameKey Action)[] Keys =
    [
        (KeyboardKey.Up, GameKey.SpeedUp), (KeyboardKey.W, GameKey.SpeedUp),
        (KeyboardKey.Down, GameKey.SpeedDown), (KeyboardKey.S, GameKey.SpeedDown),
        (KeyboardKey.Space, GameKey.Brake),
        (KeyboardKey.C, GameKey.Camera),
        (KeyboardKey.Escape, GameKey.Pause), (KeyboardKey.P, GameKey.Pause),
        (KeyboardKey.Enter, GameKey.Confirm), (KeyboardKey.KpEnter, GameKey.Confirm),
        (KeyboardKey.Left, GameKey.Left), (KeyboardKey.A, GameKey.Left),
        (KeyboardKey.Right, GameKey.Right), (KeyboardKey.D, GameKey.Right),
        (KeyboardKey.Backspace, GameKey.Back),
    ];

    static readonly (GamepadButton Button, GameKey Action)[] Buttons =
    [
        (GamepadButton.RightFaceDown, GameKey.Confirm),     // A
        (GamepadButton.RightFaceRight, GameKey.Back),       // B
        (GamepadButton.RightFaceLeft, GameKey.Camera),      // X
        (GamepadButton.MiddleRight, GameKey.Pause),         // Start
        (GamepadButton.LeftFaceLeft, GameKey.Left),
        (GamepadButton.LeftFaceRight, GameKey.Right),
        (GamepadButton.LeftFaceUp, GameKey.SpeedUp),
        (GamepadButton.LeftFaceDown, GameKey.SpeedDown),
        (GamepadButton.RightTrigger1, GameKey.SpeedUp),
        (GamepadButton.LeftTrigger1, GameKey.Brake),
    ];

    /// <summary>Trigger travel (0 released, 1 pulled) past which it counts as pressed.</summary>
    const float TriggerPress = 0.35f;
    const float StickDeadZone = 0.25f;

    const int ActionCount = (int)GameKey.Back + 1;
    readonly bool[] down = new bool[ActionCount];
    readonly bool[] wasDown = new bool[ActionCount];
    readonly bool[] queued = new bool[ActionCount];
    readonly X11RawButtons? rawButtons = X11RawButtons.TryOpen();
    readonly List<bool> buttonEdges = new();
    Vector2 heldAt;
    bool wasHeld;

    public void Dispose() => rawButtons?.Dispose();

    public void Sample(InputState input, UiScale ui)
    {
        Array.Clear(down);
        foreach (var (key, action) in Keys)
            if (Raylib.IsKeyDown(key)) down[(int)action] = true;
        // Menus take Esc as Back as well; the ride keeps it for Pause alone.
        if (input.EscapeMeansBack && Raylib.IsKeyDown(KeyboardKey.Escape)) down[(int)GameKey.Back] = true;
        // The library's queue keeps every key press since the last frame, also those already let go again.
        Array.Clear(queued);
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            foreach (var (key, action) in Keys)
                if ((int)key == pressed) queued[(int)action] = true;

        var axis = 0f;
        var look = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (button, action) in Buttons)
                if (Raylib.IsGamepadButtonDown(0, button)) down[(int)action] = true;
            // Triggers rest at -1 and travel to +1.
            var right = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
            var left = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f;
            if (right > TriggerPress) down[(int)GameKey.SpeedUp] = true;
            if (left > TriggerPress) down[(int)GameKey.Brake] = true;
            var stick = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (MathF.Abs(stick) > StickDeadZone) axis = stick;
            else if (right > 0.05f) axis = right;
            // The right stick looks around in viewer scenes; up is up.
            look = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            if (look.Length() < StickDeadZone) look = Vector2.Zero;
        }
        input.SetSpeedAxis(axis);
        input.SetLookAxis(look);
        for (var i = 0; i < ActionCount; i++)
        {
            ReportKey(input, (GameKey)i, queued[i], down[i], wasDown[i]);
            wasDown[i] = down[i];
        }

        // A touch screen reports its first finger as the mouse, so one pointer serves both.
        var pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var screen = Raylib.GetMousePosition();
        if (Raylib.GetTouchPointCount() > 0)
        {
            screen = Raylib.GetTouchPosition(0);
            pointerDown = true;
        }
        var reference = ui.ToReference(screen);
        buttonEdges.Clear();
        rawButtons?.Drain(buttonEdges);
        // The server's raw events are the whole screen's: they count only while the pointer is over the window.
        if (!Raylib.IsCursorOnScreen()) buttonEdges.Clear();
        ReportPointer(input, buttonEdges, pointerDown, wasHeld, reference, heldAt);
        if (pointerDown) heldAt = reference;
        wasHeld = pointerDown;
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
    }

    /// <summary>
    /// One action's keys since the last frame: whether a press was queued, and whether it was down then and is now.
    /// A press that is up again was a tap within the frame; a press of a key still down after it was down before
    /// means it was let go and pressed again in between. Either way every edge reaches the game, in order.
    /// </summary>
    internal static void ReportKey(InputState input, GameKey action, bool queued, bool down, bool wasDown)
    {
        if (queued && !down && !wasDown)
        {
            input.PressKey(action);
            input.ReleaseKey(action);
        }
        else if (queued && down && wasDown)
        {
            input.ReleaseKey(action);
            input.PressKey(action);
        }
        input.SetKey(action, down);
    }

    /// <summary>
    /// The pointer for one frame from its state now and then, and the presses (true) and releases the server saw
    /// in between. A press and release that left no trace in the states was a click within the frame; a release and
    /// press while held, a second click. Those reach the game as edges in order; anything else goes by the states.
    /// </summary>
    internal static void ReportPointer(InputState input, IReadOnlyList<bool> edges, bool down, bool wasDown, Vector2 at, Vector2 heldAt)
    {
        if (!wasDown && !down && Follows(edges, true, false))
        {
            input.AddPointerEdge(at, true);
            input.AddPointerEdge(at, false);
        }
        else if (wasDown && down && Follows(edges, false, true))
        {
            input.AddPointerEdge(heldAt, false);
            input.AddPointerEdge(at, true);
        }
        // A release and a quick move after it can fall into one frame; the release then counts where the
        // pointer was while held, so a slider does not jump to where the mouse went afterwards.
        else if (wasDown && !down) input.SetPointer(heldAt, false);
        else input.SetPointer(at, down);
    }

    static bool Follows(IReadOnlyList<bool> edges, bool first, bool then)
    {
        var i = 0;
        while (i < edges.Count && edges[i] != first) i++;
        for (i++; i < edges.Count; i++)
            if (edges[i] == then) return true;
        return false;
    }
}
