namespace Coaster.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("coaster: the desktop host is not built yet");
        return 1;
    }
}
