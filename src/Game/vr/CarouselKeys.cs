using Coaster.Engine;
using Coaster.Engine.Audio;

namespace Coaster.Game.Vr;

/// <summary>
/// The carousel's keys: Right and Left turn the ring, Confirm (Enter, gamepad A) rides, each with a click.
/// Back is the viewer's back control alone, so one key never does two things.
/// </summary>
public sealed class CarouselKeys : Component
{
    public GameSelection? Selection;
    public AudioSource? Click;

    public override void OnFrame()
    {
        if (Selection is null) return;
        var input = World.Input;
        if (input.WasPressed(GameKey.Right)) Do(Selection.NextGame);
        else if (input.WasPressed(GameKey.Left)) Do(Selection.PreviousGame);
        else if (input.WasPressed(GameKey.Confirm)) Do(Selection.LoadLevel);
    }

    void Do(Action action)
    {
        Click?.Play();
        action();
    }
}
