using System.Numerics;
using Coaster.Desktop.Ui;
using Coaster.Engine;
using Raylib_cs;

namespace Coaster.Desktop.Input;

/// <summary>
/// The player's devices onto the game's actions: keyboard shortcuts, the mouse (or a touch) as the one
/// pointer, in UI reference pixels, and the first gamepad's buttons, d-pad and triggers.
/// </summary>
internal sealed class InputMapper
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
    Vector2 heldAt;
    bool wasHeld;

    public void Sample(InputState input, UiScale ui)
    {
        Array.Clear(down);
        foreach (var (key, action) in Keys)
            if (Raylib.IsKeyDown(key)) down[(int)action] = true;
        // Menus take Esc as Back as well; the ride keeps it for Pause alone.
        if (input.EscapeMeansBack && Raylib.IsKeyDown(KeyboardKey.Escape)) down[(int)GameKey.Back] = true;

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
        for (var i = 0; i < ActionCount; i++) input.SetKey((GameKey)i, down[i]);

        // A touch screen reports its first finger as the mouse, so one pointer serves both.
        var pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var screen = Raylib.GetMousePosition();
        if (Raylib.GetTouchPointCount() > 0)
        {
            screen = Raylib.GetTouchPosition(0);
            pointerDown = true;
        }
        var reference = ui.ToReference(screen);
        // A release and a quick move after it can fall into one frame; the release then counts where the
        // pointer was while held, so a slider does not jump to where the mouse went afterwards.
        if (wasHeld && !pointerDown) input.SetPointer(heldAt, false);
        else input.SetPointer(reference, pointerDown);
        if (pointerDown) heldAt = reference;
        wasHeld = pointerDown;
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
    }
}
