using System.Diagnostics;

namespace Coaster.Desktop.Tests;

/// <summary>
/// A private sound server with a virtual card whose output a test records: the game plays into the null sink
/// "capture" and <see cref="StartRecording"/> records the sink's monitor to a WAV file. Needs pulseaudio,
/// pulseaudio-utils and sox's cousins from Debian; without them <see cref="SkipReason"/> says what is missing.
/// </summary>
public sealed class SoundServer : IDisposable
{
    readonly string? runtimeDir;
    Process? recorder;

    public SoundServer()
    {
        foreach (var tool in new[] { "pulseaudio", "parec", "pactl" })
        {
            if (FindOnPath(tool) is not null) continue;
            SkipReason = $"there is no {tool} to make a virtual sound card (apt-get install pulseaudio pulseaudio-utils)";
            return;
        }
        // The server's socket lives here; the game finds it through the same variable.
        runtimeDir = Directory.CreateTempSubdirectory("coaster-sound-").FullName;
        // Daemonising returns once the server is up, so there is nothing to wait for afterwards.
        var (exit, output) = Run("pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n",
            "--load=module-null-sink sink_name=capture", "--load=module-native-protocol-unix");
        if (exit != 0)
        {
            SkipReason = $"the sound server did not start: {output.Trim()}";
            return;
        }
        Ready = true;
    }

    public string? SkipReason { get; private set; }
    public bool Ready { get; }

    /// <summary>Lets a process play into this server.</summary>
    public void Connect(ProcessStartInfo start)
    {
        start.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        start.Environment.Remove("PULSE_SERVER");
    }

    /// <summary>Starts recording what the virtual card plays; <see cref="StopRecording"/> ends it.</summary>
    public void StartRecording(string wavPath)
    {
        var start = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "capture.monitor", "--file-format=wav", wavPath }) start.ArgumentList.Add(a);
        Connect(start);
        recorder = Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
    }

    public void StopRecording()
    {
        if (recorder is null) return;
        if (!recorder.HasExited) recorder.Kill();
        recorder.WaitForExit(10_000);
        recorder.Dispose();
        recorder = null;
    }

    (int Exit, string Output) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Connect(start);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            return (-1, $"{tool} did not finish");
        }
        return (p.ExitCode, err.Result + output.Result);
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        StopRecording();
        if (runtimeDir is null) return;
        if (Ready) Run("pactl", "exit");
        try { Directory.Delete(runtimeDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
