namespace Coaster.Services;

/// <summary>
/// The quit request that game code (the exit dialog's Yes) raises. The host looks at it at every frame
/// boundary and ends the run there: saves flushed, --dump written, exit code 0.
/// </summary>
public sealed class QuitSwitch : IQuit
{
    volatile bool requested;

    public bool QuitRequested => requested;

    public void Quit() => requested = true;
}
