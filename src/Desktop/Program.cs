/*
 * Passes the arguments, console writers and environment lookup to GameHost.Run, whose result
 * becomes the exit code.
 */
using Coaster.Desktop.Hosting;

namespace Coaster.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        GameHost.Run(args, Console.Out, Console.Error, System.Environment.GetEnvironmentVariable);
}
