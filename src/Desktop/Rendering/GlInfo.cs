using System.Runtime.InteropServices;

namespace Coaster.Desktop.Rendering;

/// <summary>Which OpenGL implementation the window got, read from the driver once the context exists.</summary>
internal static unsafe class GlInfo
{
    const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern byte* GetString(uint name);

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"), or empty when it cannot be read.</summary>
    public static string Renderer()
    {
        try
        {
            var text = GetString(GlRenderer);
            return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// Mesa's CPU renderers. Multisampling there smooths nothing that shows and costs more than half the frame
    /// rate (measured: 26 fps without, 10 with, on the benchmark scene).
    /// </summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
}
