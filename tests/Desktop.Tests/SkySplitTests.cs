using System.Numerics;
using Coaster.Desktop.Rendering;

namespace Coaster.Desktop.Tests;

/// <summary>
/// The sky's plain fill under its split line shows what the sky's shader would have: the fog colour, to the
/// level. Each view is sampled on a grid; every sample falls in one of the two parts.
/// </summary>
public class SkySplitTests
{
    static readonly Vector3 Top = new(0.23f, 0.56f, 0.9f), Horizon = new(0.81f, 0.91f, 1f), Fog = new(0.81f, 0.89f, 0.96f);

    // The sky's fragment shader, sums for sums, for one ray.
    static Vector3 SkyShader(Vector3 ray, Vector3 sunDirection, Vector3 sunColor)
    {
        var dir = Vector3.Normalize(ray);
        var h = dir.Y;
        var c = h >= 0f
            ? Vector3.Lerp(Horizon, Top, MathF.Min(MathF.Pow(h, 0.5f + 1f / 16f), 1f))
            : Vector3.Lerp(Horizon, Fog, Math.Clamp(-h * 8f, 0f, 1f));
        var s = MathF.Max(Vector3.Dot(dir, -sunDirection), 0f);
        return c + sunColor * (MathF.Pow(s, 896f) * 1.5f + MathF.Pow(s, 24f) * 0.18f);
    }

    static bool Inside(Vector2[] polygon, int count, Vector2 p)
    {
        // Convex, wound one way: on the same side of every edge (or on one).
        var sign = 0;
        for (var i = 0; i < count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % count];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-5f) continue;
            var s = Math.Sign(cross);
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return true;
    }

    public static TheoryData<string, float, float, float, float, float> Views() => new()
    {
        // name, pitch (degrees, down is negative), roll, sun elevation, lens centre shift, half height of the lens
        { "level gaze, high sun", 0f, 0f, 50f, 0f, 0.58f },
        { "chase camera looking down", -18f, 0f, 50f, 0f, 0.58f },
        { "on board in a banked turn", -8f, 35f, 50f, 0f, 0.58f },
        { "looking straight down", -89f, 0f, 50f, 0f, 0.58f },
        { "looking up a lift hill", 40f, 0f, 50f, 0f, 0.58f },
        { "low sunset sun ahead", -10f, 0f, 4f, 0f, 0.58f },
        { "sun under the horizon", -10f, 0f, -20f, 0f, 0.58f },
        { "one eye of a stereo pair", -12f, 10f, 30f, 0.12f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Under_the_split_line_the_sky_is_the_plain_fog_colour_and_the_two_parts_cover_the_view(
        string view, float pitch, float roll, float sunElevation, float shift, float halfHeight)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -pitch * MathF.PI / 180f, roll * MathF.PI / 180f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = forward + right * shift;
        var lens = new Vector2(halfHeight * 16f / 9f, halfHeight);
        var e = sunElevation * MathF.PI / 180f;
        // Toward the sun: ahead of the camera's yaw, so its glow is in view.
        var toSun = new Vector3(MathF.Sin(0.3f) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(0.3f) * MathF.Cos(e));
        var sunDirection = -toSun;
        var sunColor = new Vector3(1.2f, 1.1f, 0.95f);

        var upper = new Vector2[8];
        var lower = new Vector2[8];
        SkyPass.Split(right, up, centre, lens, sunDirection, upper, lower, out var upperCount, out var lowerCount);

        var plain = 0;
        for (var iy = 0; iy <= 40; iy++)
        for (var ix = 0; ix <= 40; ix++)
        {
            var p = new Vector2(ix / 20f - 1f, iy / 20f - 1f);
            var inUpper = upperCount >= 3 && Inside(upper, upperCount, p);
            var inLower = lowerCount >= 3 && Inside(lower, lowerCount, p);
            Assert.True(inUpper || inLower, $"{view}: {p} is in neither part");
            if (!inLower || inUpper) continue;
            plain++;
            var ray = centre + p.X * lens.X * right + p.Y * lens.Y * up;
            var sky = SkyShader(ray, sunDirection, sunColor);
            Assert.True(MathF.Abs(sky.X - Fog.X) * 255f < 1f && MathF.Abs(sky.Y - Fog.Y) * 255f < 1f && MathF.Abs(sky.Z - Fog.Z) * 255f < 1f,
                $"{view}: at {p} the shader gives {sky * 255f}, the plain fill {Fog * 255f}");
        }
        // Looking down, most of the view goes to the plain fill; looking up, none of it.
        if (pitch <= -80f) Assert.True(plain > 41 * 41 / 2, $"{view}: only {plain} samples in the plain part");
        if (pitch >= 40f) Assert.Equal(0, plain);
    }
}
