using System.Runtime.InteropServices;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened. raylib's window layer speaks X11 only and crashes the whole process
/// when the display cannot be reached (none named, a number with no server behind it, a garbled name), so the
/// display is opened once through libX11 before anything touches the window library.
/// </summary>
public static class Display
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when the window can open; otherwise why not, for the hint.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        var name = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) return "there is no display to open the window on (DISPLAY is not set)";
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"the display {Quoted.Word(name)} (from DISPLAY) cannot be opened";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed, so no window can be opened";
        }
    }

    /// <summary>The way out: a virtual display, or no window at all, with the command that started this game.</summary>
    public static string Hint(string problem)
    {
        var command = Command();
        return $"{problem}.\n" +
            $"Run it under a virtual display:  xvfb-run -a -s \"-screen 0 1280x720x24\" {command} ...\n" +
            $"or without a window:             {command} --headless ...";
    }

    /// <summary>How this program was started: the apphost itself, or dotnet with the game's assembly.</summary>
    static string Command()
    {
        var process = Environment.ProcessPath;
        var assembly = Path.Combine(AppContext.BaseDirectory, "coaster.dll");
        if (process is null || Path.GetFileNameWithoutExtension(process) == "dotnet") return $"dotnet {assembly}";
        return process;
    }
}
