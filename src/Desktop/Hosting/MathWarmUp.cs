using System.Numerics;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// The runtime compiles the vectorised sines and cosines behind rotations and MathF when they are first called,
/// and again for the path of each range of angle (a half-angle past a quarter turn takes another): 3 to 4.5 ms
/// for a path's first call, which fell in the middle of a ride, when a turning beacon first passed 90 degrees.
/// Calling them once over a spread of angles, while the window's splash shows, moves that to start-up.
/// </summary>
internal static class MathWarmUp
{
    /// <summary>Runs each path once; the sum is returned only so that nothing is left out as unused.</summary>
    public static float Run()
    {
        var sum = 0f;
        for (var angle = -4000f; angle <= 4000f; angle = angle < 0f ? angle / 3f : angle * 3f)
        {
            if (MathF.Abs(angle) < 0.05f) angle = 0.05f;
            var q = Quaternion.CreateFromYawPitchRoll(angle, angle * 0.5f, -angle);
            var (sin, cos) = MathF.SinCos(angle);
            var (sinD, cosD) = Math.SinCos((double)angle);
            sum += q.W + sin + cos + MathF.Sin(angle) + MathF.Cos(angle) + MathF.Tan(angle) + MathF.Atan2(sin, cos)
                + (float)(sinD + cosD + Math.Sin(angle) + Math.Cos(angle))
                + Matrix4x4.CreateFromYawPitchRoll(angle, -angle, angle * 2f).M11 + Matrix4x4.CreateRotationY(angle).M11;
        }
        return sum;
    }
}
