namespace Coaster.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened. raylib's window layer speaks X11 only and crashes the whole process
/// when there is no display to talk to, so this is asked before anything touches it.
/// </summary>
public static class Display
{
    public static bool IsAvailable(Func<string, string?> environment) => !string.IsNullOrWhiteSpace(environment("DISPLAY"));

    public const string MissingHint =
        "there is no display to open the window on (DISPLAY is not set).\n" +
        "Run it under a virtual display:  xvfb-run -a -s \"-screen 0 1280x720x24\" coaster ...\n" +
        "or without a window:             coaster --headless ...";
}
