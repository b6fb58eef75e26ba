using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coaster.Desktop.Tests;

/// <summary>
/// A display for the window tests: the one the tests were started with, or an Xvfb of our own on a free display
/// number (Xvfb picks it and reports it once it is ready, so there is no race and no waiting loop).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    readonly Process? xvfb;

    public DisplayFixture()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(current))
        {
            Display = current;
            return;
        }
        var binary = FindOnPath("Xvfb");
        if (binary is null)
        {
            SkipReason = "there is no display and no Xvfb to make one (apt-get install xvfb)";
            return;
        }
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var read = xvfb.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)) || read.Result is not { } number || !int.TryParse(number, out _))
        {
            Dispose();
            SkipReason = "Xvfb did not report a display";
            return;
        }
        Display = ":" + number.Trim();
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// A hidden window in the test process itself, on this display (skipped where there is none, failed on CI);
    /// the caller closes it with <c>Raylib.CloseWindow</c>.
    /// </summary>
    public void OpenHiddenWindow(int width, int height, string title)
    {
        if (SkipReason is not null)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
                Assert.Fail($"CI needs the window tests, but {SkipReason}");
            Skip.If(true, SkipReason);
        }
        // The window library reads the display from the process's own environment, not .NET's copy of it.
        SetNativeEnvironment("DISPLAY", Display!, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        Assert.True(Raylib.IsWindowReady(), "the test window did not open");
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (xvfb is null || xvfb.HasExited) return;
        xvfb.Kill();
        xvfb.WaitForExit(10_000);
        xvfb.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>;
