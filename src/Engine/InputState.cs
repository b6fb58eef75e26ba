using System.Numerics;

namespace Coaster.Engine;

/// <summary>The game's actions; the host maps keyboard keys and gamepad buttons onto them.</summary>
public enum GameKey
{
    SpeedUp, SpeedDown, Brake, Camera, Pause, Confirm, Left, Right, Back,
}

/// <summary>
/// Input as the game sees it during one frame. The host (or a script) writes the raw state at any time;
/// the engine samples it once at the start of each frame, so every component sees the same edges.
/// Pointer positions are in UI reference pixels (1280 x 720).
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<GameKey>().Length;

    readonly bool[] rawKeys = new bool[KeyCount];
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] previous = new bool[KeyCount];
    Vector2 rawPointer;
    bool rawPointerDown;
    float rawScroll;

    /// <summary>Analogue speed axis from a gamepad trigger or stick, -1 to 1, sampled like keys.</summary>
    float rawSpeedAxis;

    public Vector2 Pointer { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Scroll { get; private set; }
    public float SpeedAxis { get; private set; }

    public bool IsHeld(GameKey key) => held[(int)key];
    public bool WasPressed(GameKey key) => held[(int)key] && !previous[(int)key];
    public bool WasReleased(GameKey key) => !held[(int)key] && previous[(int)key];

    // ---- written by the host or a script ----

    public void SetKey(GameKey key, bool down) => rawKeys[(int)key] = down;
    public void SetPointer(Vector2 position, bool down)
    {
        rawPointer = position;
        rawPointerDown = down;
    }
    public void SetPointerPosition(Vector2 position) => rawPointer = position;
    public void AddScroll(float amount) => rawScroll += amount;
    public void SetSpeedAxis(float value) => rawSpeedAxis = Math.Clamp(value, -1f, 1f);
    public bool RawPointerDown => rawPointerDown;
    public Vector2 RawPointer => rawPointer;

    internal void Sample()
    {
        Array.Copy(held, previous, KeyCount);
        Array.Copy(rawKeys, held, KeyCount);
        var wasDown = PointerHeld;
        Pointer = rawPointer;
        PointerHeld = rawPointerDown;
        PointerPressed = rawPointerDown && !wasDown;
        PointerReleased = !rawPointerDown && wasDown;
        Scroll = rawScroll;
        rawScroll = 0;
        SpeedAxis = rawSpeedAxis;
    }
}
