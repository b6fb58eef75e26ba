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

    float speedAxis;
    object? captor;

    public Vector2 Pointer { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Scroll { get; private set; }

    /// <summary>The speed axis; 0 while a modal holds the input.</summary>
    public float SpeedAxis => captor is null ? speedAxis : 0f;

    /// <summary>The keys as the game sees them: none is held while a modal holds the input.</summary>
    public bool IsHeld(GameKey key) => captor is null && held[(int)key];
    public bool WasPressed(GameKey key) => captor is null && RawPressed(key);
    public bool WasReleased(GameKey key) => captor is null && !held[(int)key] && previous[(int)key];

    // ---- modal capture ----

    /// <summary>
    /// The modal (a full-screen ad, a dialog over everything) that holds the keys and the speed axis, or null.
    /// While one does, the game reads every key as up and the axis as 0, so nothing behind the modal acts;
    /// the modal itself reads them through <see cref="IsHeldFor"/> and <see cref="WasPressedFor"/>, and the UI
    /// keeps navigating (the modal's own backdrop keeps the pointer and the focus on its own buttons).
    /// </summary>
    public object? CapturedBy => captor;

    /// <summary>Takes the input for <paramref name="owner"/>; a later capture replaces an earlier one.</summary>
    public void Capture(object owner) => captor = owner ?? throw new ArgumentNullException(nameof(owner));

    /// <summary>Gives the input back, if <paramref name="owner"/> still holds it.</summary>
    public void Release(object owner)
    {
        if (ReferenceEquals(captor, owner)) captor = null;
    }

    public bool IsHeldFor(object reader, GameKey key) => (captor is null || ReferenceEquals(captor, reader)) && held[(int)key];
    public bool WasPressedFor(object reader, GameKey key) => (captor is null || ReferenceEquals(captor, reader)) && RawPressed(key);

    /// <summary>For the UI's own navigation, which the modal's backdrop already confines to the modal.</summary>
    internal bool RawPressed(GameKey key) => held[(int)key] && !previous[(int)key];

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
        speedAxis = rawSpeedAxis;
    }
}
