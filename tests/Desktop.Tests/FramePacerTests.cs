using Coaster.Desktop.Hosting;
using Coaster.Engine;

namespace Coaster.Desktop.Tests;

public class FramePacerTests
{
    /// <summary>A wall clock that moves only when the pacer sleeps, as a fast machine would look.</summary>
    sealed class FakeWall
    {
        public double Now;
        public readonly List<TimeSpan> Sleeps = new();
        public void Sleep(TimeSpan t) { Sleeps.Add(t); Now += t.TotalSeconds; }
    }

    [Theory]
    [InlineData(0, 0.0, 0.0)]       // nothing in flight: as fast as it can
    [InlineData(1, 0.0, 1 / 60.0)]  // in flight: the frame lasts its step
    [InlineData(2, 0.01, 1 / 60.0)] // part of the step already spent on the frame itself
    [InlineData(1, 0.05, 0.05)]     // a frame slower than its step is not held further
    public void A_fixed_frame_lasts_its_step_of_wall_time_only_while_outside_work_is_in_flight(int inFlight, double spent, double expectedEnd)
    {
        var queue = new MainThreadQueue();
        for (var i = 0; i < inFlight; i++) queue.BeginOutsideWork();
        var wall = new FakeWall { Now = 10 + spent };
        FramePacer.HoldWhileOutsideWork(queue, 1 / 60.0, 10, () => wall.Now, wall.Sleep);
        Assert.InRange(wall.Now, 10 + expectedEnd - 1e-9, 10 + expectedEnd + 0.001); // a sleep may overshoot, never undershoot
    }

    [Fact]
    public void The_seed_option_takes_any_whole_number()
    {
        Assert.Equal(-7, CommandLine.Parse(["--seed", "-7"]).Seed);
        Assert.Equal(42, CommandLine.Parse(["--seed=42"]).Seed);
        Assert.Null(CommandLine.Parse([]).Seed);
        Assert.Contains("--seed needs a whole number, got 'x'", Assert.Throws<UsageException>(() => CommandLine.Parse(["--seed", "x"])).Message);
    }
}
