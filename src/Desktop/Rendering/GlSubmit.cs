using System.Runtime.InteropServices;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Hands the driver what has been drawn so far. Mesa's software renderer bins a whole frame's triangles on
/// the drawing thread and only starts its raster threads when the frame is flushed, at the buffer swap:
/// flushing after each camera's view lets them fill that view's pixels while this thread prepares the next
/// view and the UI (measured on the ride scene: 35 ms a frame without, 26 ms with).
/// </summary>
internal static class GlSubmit
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();

    static bool unavailable;

    public static void Flush()
    {
        if (unavailable) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }
}
