using System.Diagnostics;

namespace Coaster.Engine.Tests;

/// <summary>
/// The save store on a real, tiny file system that fills up during a ride and is then freed:
/// the player is told, play goes on, and the progress is saved once there is room again.
/// Needs to mount a tmpfs (root); skips, saying why, where it cannot.
/// </summary>
public sealed class SaveStoreFullDiskTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>Adds ten coins a second, as riding over coins does.</summary>
    private sealed class CoinPicker : Component
    {
        private float _sinceLast;

        public override void OnFrame()
        {
            _sinceLast += World.Clock.FrameTime;
            if (_sinceLast < 1f)
                return;
            _sinceLast -= 1f;
            World.Saves.SetInt("Amount", World.Saves.GetInt("Amount") + 10);
        }
    }

    [SkippableFact]
    public void A_disk_that_fills_during_a_ride_shows_the_notice_and_the_progress_is_saved_once_space_returns()
    {
        string disk = _temp.File("disk");
        Directory.CreateDirectory(disk);
        using var mount = TinyDisk.Mount(disk, "256k");
        Skip.If(mount.SkipReason is not null, mount.SkipReason);

        string save = Path.Combine(disk, "saves.json");
        var world = new World(new WorldOptions { SaveFile = save });
        world.Create("Train").AddComponent<CoinPicker>();
        world.Step(60 * 3 + 30);
        Assert.Empty(world.SaveNotices.Shown);
        Assert.Equal(30, new SaveStore(new Log(), save).GetInt("Amount"));

        string filler = Path.Combine(disk, "filler");
        FillUp(filler);
        world.Step(60 * 3);

        Assert.Equal(60, world.Saves.GetInt("Amount"));
        Assert.Equal($"Progress can't be saved: the disk holding {disk} is full. It will be saved as soon as that is fixed.",
            Assert.Single(world.SaveNotices.Shown));
        // What is on the disk is untouched: the last save before the disk filled, and its backup.
        Assert.Equal(30, new SaveStore(new Log(), save).GetInt("Amount"));
        Assert.Equal(20, new SaveStore(new Log(), save + ".bak").GetInt("Amount"));
        Assert.False(File.Exists(save + ".tmp"));

        File.Delete(filler);
        world.Step(60 * 2);

        Assert.Empty(world.SaveNotices.Shown);
        Assert.Equal(80, new SaveStore(new Log(), save).GetInt("Amount"));
        world.Shutdown();
        Assert.Null(world.Saves.WriteProblem);
    }

    private static void FillUp(string path)
    {
        var chunk = new byte[16 * 1024];
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        try
        {
            for (int i = 0; i < 1 << 16; i++)
                stream.Write(chunk);
        }
        catch (IOException)
        {
            return; // Full: just what was wanted.
        }
        Assert.Fail("the tiny disk never filled up");
    }
}

/// <summary>A tmpfs of a given size mounted on a folder for one test, unmounted after it in every case.</summary>
internal sealed class TinyDisk : IDisposable
{
    private readonly string? _mountedOn;

    private TinyDisk(string? mountedOn, string? skipReason)
    {
        _mountedOn = mountedOn;
        SkipReason = skipReason;
    }

    /// <summary>Why the file system could not be mounted, in which case the test skips; null when it is.</summary>
    public string? SkipReason { get; }

    public static TinyDisk Mount(string folder, string size)
    {
        if (!OperatingSystem.IsLinux())
            return new TinyDisk(null, "mounting a tmpfs needs Linux");
        if (!Environment.IsPrivilegedProcess)
            return new TinyDisk(null, "mounting a tmpfs needs root, and the tests do not run as root here");
        var (exit, error) = Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0755", "tmpfs", folder);
        return exit == 0
            ? new TinyDisk(folder, null)
            : new TinyDisk(null, $"mount -t tmpfs failed here ({exit}): {error.Trim()}");
    }

    public void Dispose()
    {
        if (_mountedOn is null)
            return;
        // A lazy unmount as the fallback: the test's own handles are closed, but nothing may keep
        // the mount alive past the test.
        if (Run("umount", _mountedOn).Exit != 0)
            Run("umount", "-l", _mountedOn);
    }

    private static (int Exit, string Error) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
