using System.Globalization;

namespace Coaster.Engine;

/// <summary>
/// An exclusive hold on a data folder for one copy of the game, so that two copies never write
/// over each other's saves. The lock is the system's advisory lock on the folder itself, which
/// also works on a read-only folder and is let go by the system when the process ends, however it
/// ends; beside it, <see cref="FileName"/> names the holder's process for the message the next copy
/// gives. Where folders cannot be locked, the hold is empty and the game goes on without it.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "coaster.lock";

    private int _handle;

    private FolderLock(string folder, int handle)
    {
        Folder = folder;
        _handle = handle;
    }

    public string Folder { get; }

    /// <summary>False when this system could not lock the folder and the hold is empty.</summary>
    public bool IsHeld => _handle >= 0;

    /// <summary>
    /// Takes the folder, or returns null with <paramref name="holder"/> saying who has it
    /// ("process 1234", or "another process" when it did not say).
    /// </summary>
    public static FolderLock? TryTake(string folder, out string? holder) => TryTake(folder, ReleaseWaitMs, out holder);

    /// <summary>
    /// How long a copy waits for a hold that is being let go: a copy that has just ended may still be closing,
    /// and a process this one starts holds a copy of the lock from its fork until it runs its program.
    /// </summary>
    public const int ReleaseWaitMs = 500;

    /// <summary>As <see cref="TryTake(string, out string?)"/>, waiting up to <paramref name="waitMs"/> for a hold to be let go.</summary>
    public static FolderLock? TryTake(string folder, int waitMs, out string? holder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        holder = null;
        string full = Path.GetFullPath(folder);
        int handle = PosixFiles.TryLockFolder(full, out bool heldElsewhere);
        for (var waited = 0; heldElsewhere && waited < waitMs; waited += 20)
        {
            Thread.Sleep(20);
            handle = PosixFiles.TryLockFolder(full, out heldElsewhere);
        }
        if (heldElsewhere)
        {
            holder = ReadHolder(full);
            return null;
        }
        var taken = new FolderLock(full, handle);
        if (taken.IsHeld)
            taken.WriteHolder();
        return taken;
    }

    private static string ReadHolder(string folder)
    {
        try
        {
            string text = File.ReadAllText(Path.Combine(folder, FileName)).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                return $"process {pid}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "another process";
    }

    private void WriteHolder()
    {
        try
        {
            File.WriteAllText(Path.Combine(Folder, FileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: the lock holds all the same, only the next copy's message is vaguer.
        }
    }

    public void Dispose()
    {
        // The holder's note stays: removing it could race with the next copy writing its own.
        PosixFiles.CloseHandle(_handle);
        _handle = -1;
    }
}
