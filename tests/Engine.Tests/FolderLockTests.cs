using Coaster.Engine;

namespace Coaster.Engine.Tests;

/// <summary>One copy of the game per data folder, and a hold that is being let go is waited for, not refused.</summary>
public class FolderLockTests
{
    [Fact]
    public async Task A_kept_hold_is_refused_with_its_holder_named_and_one_let_go_while_the_next_copy_waits_is_taken()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var folder = Directory.CreateTempSubdirectory("coaster-lock-").FullName;
        try
        {
            var first = FolderLock.TryTake(folder, out _)!;
            Assert.True(first.IsHeld);

            Assert.Null(FolderLock.TryTake(folder, waitMs: 0, out var holder));
            Assert.Equal($"process {Environment.ProcessId}", holder);

            // The first copy lets go while the next one is already waiting for it.
            var waiting = Task.Run(() => FolderLock.TryTake(folder, waitMs: 10_000, out _));
            first.Dispose();
            using var next = await waiting;
            Assert.NotNull(next);
            Assert.True(next.IsHeld);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
