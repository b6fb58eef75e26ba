using System.Numerics;
using Coaster.Engine.Audio;

namespace Coaster.Engine.Ui;

/// <summary>
/// A pressable element. A click is a pointer press and release both over the button (or the Confirm key while it
/// has the keyboard focus); the <see cref="Clicked"/> listeners then run in the order they were added.
/// <see cref="PointerDown"/> and <see cref="PointerUp"/> serve buttons that act while held (the hand brake):
/// every down is followed by exactly one up, also when the pointer slides off, the button is hidden or it stops being
/// interactable while held.
/// </summary>
public sealed class Button : Selectable
{
    public Button()
    {
        Clicked = new UiEvent(this);
        PointerDown = new UiEvent(this);
        PointerUp = new UiEvent(this);
    }

    /// <summary>Click actions, run in the order added.</summary>
    public UiEvent Clicked { get; }

    /// <summary>The pointer went down on the button.</summary>
    public UiEvent PointerDown { get; }

    /// <summary>The pointer that went down on the button was released (anywhere), or the press was withdrawn.</summary>
    public UiEvent PointerUp { get; }

    /// <summary>A sound played once on each click, through <see cref="AudioSystem.PlayOneShot"/>; null plays none.</summary>
    public AudioClip? ClickSound { get; set; }

    /// <summary>
    /// Clicks the button as the Confirm key does: <see cref="Clicked"/> listeners, <see cref="ClickSound"/> and
    /// <see cref="UiSystem.ButtonClicked"/>, without pointer down and up. False, doing nothing, when the button is
    /// not active, enabled and interactable.
    /// </summary>
    public bool Submit()
    {
        if (!IsUsable) return false;
        Click();
        return true;
    }

    internal override bool Confirm() => Submit();

    internal override void PointerWentDown(Vector2 point) => PointerDown.Invoke();

    internal override void PointerWentUp() => PointerUp.Invoke();

    internal override void Click()
    {
        Clicked.Invoke();
        if (ClickSound is { } sound) World.Audio.PlayOneShot(sound);
        World.Ui.RaiseButtonClicked(this);
    }
}
