using Coaster.Engine;

namespace Coaster.Tests;

/// <summary>
/// The scene fixtures of every test project watch their world's log: an error line fails the test where it
/// is written, so that a throwing or miswired component cannot pass unnoticed.
/// </summary>
static class ErrorLines
{
    /// <param name="expected">Text of the one error a test of failure handling provokes on purpose.</param>
    public static World FailTestOnErrorLines(this World world, string? expected = null)
    {
        world.Log.LineWritten += line =>
        {
            if (line.Level != LogLevel.Error || (expected is not null && line.Text.Contains(expected, StringComparison.Ordinal))) return;
            throw new Xunit.Sdk.XunitException($"error line in the log: {line.Text}");
        };
        return world;
    }
}
