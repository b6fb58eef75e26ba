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

    /// <summary>Analogue look axes from the gamepad's right stick, -1 to 1 each (x right, y up).</summary>
    Vector2 rawLookAxis;

    readonly List<InputCapture> captures = new();

    // What was sampled, whoever holds the input.
    Vector2 pointer;
    bool pointerHeld, pointerPressed, pointerReleased;
    float scroll, speedAxis;
    Vector2 lookAxis;

    // While a capture holds the input, everyone else reads a device at rest (the pointer where it is, nothing held).
    public Vector2 Pointer => pointer;
    public bool PointerHeld => IsFree && pointerHeld;
    public bool PointerPressed => IsFree && pointerPressed;
    public bool PointerReleased => IsFree && pointerReleased;
    public float Scroll => IsFree ? scroll : 0f;
    public float SpeedAxis => IsFree ? speedAxis : 0f;
    public Vector2 LookAxis => IsFree ? lookAxis : Vector2.Zero;

    public bool IsHeld(GameKey key) => IsFree && held[(int)key];
    public bool WasPressed(GameKey key) => IsFree && pressed[(int)key];
    public bool WasReleased(GameKey key) => IsFree && released[(int)key];

    /// <summary>The pointer's presses and releases of this frame, in the order they came (whoever holds the input: the UI filters).</summary>
    public IReadOnlyList<PointerEdge> PointerEdges => pointerEdges;

    /// <summary>
    /// Esc means Back (menus) rather than Pause (the ride): true while a shown canvas asks for it
    /// (<see cref="Ui.Canvas.EscapeIsBack"/>). The host reads it when it maps the keyboard.
    /// </summary>
    public bool EscapeMeansBack { get; internal set; }

    // ---- capture ----

    /// <summary>No capture holds the input.</summary>
    public bool IsFree => captures.Count == 0;

    /// <summary>The capture that holds the input now (the newest), or null.</summary>
    public InputCapture? Holder => captures.Count == 0 ? null : captures[^1];

    /// <summary>
    /// Takes the input for a modal overlay (an ad): from now on keys, pointer, wheel and gamepad read as at rest for
    /// everyone but the returned capture, and the UI reaches only the canvases under <paramref name="uiRoot"/> (none
    /// without one), until it is released. Captures nest: the newest holds the input.
    /// </summary>
    public InputCapture Capture(string owner, Ui.Canvas? uiRoot = null)
    {
        var capture = new InputCapture(this, owner, uiRoot?.Owner);
        captures.Add(capture);
        return capture;
    }

    internal void Release(InputCapture capture) => captures.Remove(capture);

    // Unfiltered reads for the holder and the UI system.
    internal bool RawHeld(GameKey key) => held[(int)key];
    internal bool RawWasPressed(GameKey key) => pressed[(int)key];
    internal bool RawWasReleased(GameKey key) => released[(int)key];
    internal bool RawPointerHeld => pointerHeld;
    internal bool RawPointerPressed => pointerPressed;
    internal bool RawPointerReleased => pointerReleased;
    internal float RawScroll => scroll;
    internal float RawSpeedAxis => speedAxis;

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
    public void SetLookAxis(Vector2 value) => rawLookAxis = Vector2.Clamp(value, -Vector2.One, Vector2.One);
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

        var wasDown = pointerHeld;
        pointer = rawPointer;
        pointerHeld = rawPointerDown;
        pointerEdges.Clear();
        // Reported edges say what happened; without them a change of level is one edge.
        if (rawPointerEdges.Count > 0) pointerEdges.AddRange(rawPointerEdges);
        else if (rawPointerDown != wasDown) pointerEdges.Add(new PointerEdge(rawPointer, rawPointerDown));
        rawPointerEdges.Clear();
        pointerPressed = pointerEdges.Exists(e => e.Down);
        pointerReleased = pointerEdges.Exists(e => !e.Down);
        scroll = rawScroll;
        rawScroll = 0;
        speedAxis = rawSpeedAxis;
        lookAxis = rawLookAxis;
    }
}

/// <summary>
/// The input held by a modal overlay (<see cref="InputState.Capture"/>): the holder reads keys, pointer and gamepad
/// through it while nothing else sees them. <see cref="Release"/> (or disposing) gives the input back; releasing twice
/// does nothing.
/// </summary>
public sealed class InputCapture : IDisposable
{
    readonly InputState input;

    internal InputCapture(InputState input, string owner, SceneObject? uiRoot)
    {
        this.input = input;
        Owner = owner;
        UiRoot = uiRoot;
    }

    /// <summary>Who took the input, for logs and the state dump.</summary>
    public string Owner { get; }

    /// <summary>The UI that still gets the pointer and the navigation keys: canvases at or under this object.</summary>
    public SceneObject? UiRoot { get; }

    public bool IsHeld => input.Holder == this;
    public bool IsReleased { get; private set; }

    bool Mine => input.Holder == this;
    public Vector2 Pointer => input.Pointer;
    public bool PointerHeld => Mine && input.RawPointerHeld;
    public bool PointerPressed => Mine && input.RawPointerPressed;
    public bool PointerReleased => Mine && input.RawPointerReleased;
    public float Scroll => Mine ? input.RawScroll : 0f;
    public float SpeedAxis => Mine ? input.RawSpeedAxis : 0f;
    public bool IsKeyHeld(GameKey key) => Mine && input.RawHeld(key);
    public bool WasPressed(GameKey key) => Mine && input.RawWasPressed(key);
    public bool WasReleased(GameKey key) => Mine && input.RawWasReleased(key);

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        input.Release(this);
    }

    public void Dispose() => Release();
}

/// <summary>One press (down) or release of the pointer, where it happened, in UI reference pixels.</summary>
public readonly record struct PointerEdge(Vector2 Position, bool Down);
