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
/// <remarks>
/// Levels alone lose a tap that goes down and up between two frames (a touchpad's tap-to-click, a quick key
/// at a low frame rate), so the host also reports presses and releases as they happened: each counts once,
/// in order, in the frame after it. A key tapped within one frame is pressed and released in that frame
/// without being held; the pointer's presses and releases reach the UI in the order they came.
/// </remarks>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<GameKey>().Length;

    readonly bool[] rawKeys = new bool[KeyCount];
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] previous = new bool[KeyCount];
    readonly bool[] rawPressed = new bool[KeyCount];
    readonly bool[] rawReleased = new bool[KeyCount];
    readonly bool[] pressed = new bool[KeyCount];
    readonly bool[] released = new bool[KeyCount];
    readonly List<PointerEdge> rawPointerEdges = new();
    readonly List<PointerEdge> pointerEdges = new();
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
    public bool WasPressed(GameKey key) => pressed[(int)key];
    public bool WasReleased(GameKey key) => released[(int)key];

    /// <summary>The pointer's presses and releases of this frame, in the order they came.</summary>
    public IReadOnlyList<PointerEdge> PointerEdges => pointerEdges;

    // ---- written by the host or a script ----

    public void SetKey(GameKey key, bool down) => rawKeys[(int)key] = down;

    /// <summary>A key went down, even if it is up again before the next frame.</summary>
    public void PressKey(GameKey key)
    {
        rawPressed[(int)key] = true;
        rawKeys[(int)key] = true;
    }

    /// <summary>A key went up, even if it went down only since the last frame.</summary>
    public void ReleaseKey(GameKey key)
    {
        rawReleased[(int)key] = true;
        rawKeys[(int)key] = false;
    }

    /// <summary>The pointer went down or up there, however briefly.</summary>
    public void AddPointerEdge(Vector2 position, bool down)
    {
        rawPointerEdges.Add(new PointerEdge(position, down));
        rawPointer = position;
        rawPointerDown = down;
    }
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
        for (var k = 0; k < KeyCount; k++)
        {
            pressed[k] = rawPressed[k] || (held[k] && !previous[k]);
            released[k] = rawReleased[k] || (!held[k] && previous[k]);
        }
        Array.Clear(rawPressed);
        Array.Clear(rawReleased);

        var wasDown = PointerHeld;
        Pointer = rawPointer;
        PointerHeld = rawPointerDown;
        pointerEdges.Clear();
        // Reported edges say what happened; without them a change of level is one edge.
        if (rawPointerEdges.Count > 0) pointerEdges.AddRange(rawPointerEdges);
        else if (rawPointerDown != wasDown) pointerEdges.Add(new PointerEdge(rawPointer, rawPointerDown));
        rawPointerEdges.Clear();
        PointerPressed = pointerEdges.Exists(e => e.Down);
        PointerReleased = pointerEdges.Exists(e => !e.Down);
        Scroll = rawScroll;
        rawScroll = 0;
        SpeedAxis = rawSpeedAxis;
    }
}

/// <summary>One press (down) or release of the pointer, where it happened, in UI reference pixels.</summary>
public readonly record struct PointerEdge(Vector2 Position, bool Down);
