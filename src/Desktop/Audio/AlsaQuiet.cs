using System.Runtime.InteropServices;

namespace Coaster.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own complaints when there is no sound card: the host says so
/// once in its log instead.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // ALSA's handler also takes printf-style extra arguments; on x86-64 the caller cleans them up, so a
    // handler that ignores them is safe.
    [UnmanagedCallersOnly]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        try { SetErrorHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
