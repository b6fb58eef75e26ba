using System.Collections.Concurrent;
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Scenes.Vr;

/// <summary>
/// The carousel's ride posters, painted in code: each ride's sky and ground in its site's colours with a
/// silhouette of the ride in front (a hill and loop, bumper cars, a hub with arms, a tunnel mouth, a wheel).
/// </summary>
public static class Posters
{
    public const int Width = 320;
    public const int Height = 180;

    public enum Kind { Coaster, BumperCars, TumbleBug, Horror, BigWheel }

    static readonly ConcurrentDictionary<(Kind, bool), Lazy<Texture>> cache = new();

    /// <summary>The poster of a ride; <paramref name="bright"/> is the lit copy shown while it plays.</summary>
    public static Texture Of(Kind kind, bool bright = false) =>
        cache.GetOrAdd((kind, bright), k => new Lazy<Texture>(() => Paint(k.Item1, k.Item2))).Value;

    sealed record Look(string SkyTop, string SkyBottom, string Ground, string Shape, string Accent);

    static Look LookOf(Kind kind) => kind switch
    {
        Kind.Coaster => new("#2f86e0", "#d4ecff", "#3f9b36", "#e53935", "#fdd835"),
        Kind.BumperCars => new("#f08a3c", "#ffe3b8", "#b86a3e", "#26a69a", "#ffca28"),
        Kind.TumbleBug => new("#4a7fc1", "#dbe7f3", "#558b2f", "#d81b60", "#ffffff"),
        Kind.Horror => new("#0d0a1a", "#3b2152", "#1b2a1b", "#0a0a0a", "#9cff57"),
        _ => new("#33508f", "#ffc58f", "#4a7034", "#eceff1", "#ff7043"),
    };

    static Texture Paint(Kind kind, bool bright)
    {
        var look = LookOf(kind);
        Color Hex(string h) => Color.FromHex(h);
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // u across, v down, both 0 to 1; p in poster units with the height 1.
                var u = x / (float)(Width - 1);
                var v = y / (float)(Height - 1);
                var p = new Vector2(u * Width / Height, v);
                var horizon = 0.72f + 0.04f * MathF.Sin(u * 9f);
                var c = v < horizon ? Color.Lerp(Hex(look.SkyTop), Hex(look.SkyBottom), v / horizon) : Hex(look.Ground).Scaled(1f - 0.3f * (v - horizon));
                if (Shape(kind, p, horizon) is { } part) c = part == 0 ? Hex(look.Shape) : Hex(look.Accent);
                // A frame of light round the edge.
                var edge = MathF.Min(MathF.Min(u, 1f - u) * Width, MathF.Min(v, 1f - v) * Height);
                if (edge < 5f) c = Hex("#fafafa");
                else if (edge < 8f) c = Hex("#1a1a2e");
                if (bright) c = Color.Lerp(c, Color.White, 0.25f);
                var i = (y * Width + x) * 4;
                pixels[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255);
                pixels[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255);
                pixels[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255);
                pixels[i + 3] = 255;
            }
        }
        var texture = Texture.FromPixels($"poster-{kind}{(bright ? "-lit" : "")}", Width, Height, pixels);
        texture.Repeat = false;
        return texture;
    }

    /// <summary>Which part of the silhouette covers a point: 0 the main colour, 1 the accent, null none.</summary>
    static int? Shape(Kind kind, Vector2 p, float horizon)
    {
        static bool Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs(Vector2.Distance(p, c) - r) < w;
        static bool Disc(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) < r;
        static bool Box(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
        static bool Line(Vector2 p, Vector2 a, Vector2 b, float w)
        {
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t) < w;
        }

        switch (kind)
        {
            case Kind.Coaster:
                // A lift hill, a drop and a loop, with a train on the hill.
                var hill = 0.25f + 0.45f * MathF.Pow(MathF.Max(0f, 1f - MathF.Abs(p.X - 0.55f) / 0.4f), 1.6f);
                if (MathF.Abs(p.Y - (1f - hill)) < 0.025f && p.X is > 0.15f and < 0.95f) return 0;
                if (Ring(p, new Vector2(1.3f, 0.5f), 0.2f, 0.025f)) return 0;
                if (Line(p, new Vector2(0.4f, 0.75f), new Vector2(0.4f, horizon + 0.1f), 0.012f)) return 0;
                if (Line(p, new Vector2(0.7f, 0.6f), new Vector2(0.7f, horizon + 0.1f), 0.012f)) return 0;
                if (Box(p, new Vector2(0.38f, 1f - (0.25f + 0.45f * MathF.Pow(1f - 0.17f / 0.4f, 1.6f)) - 0.07f), new Vector2(0.47f, 1f - (0.25f + 0.45f * MathF.Pow(1f - 0.17f / 0.4f, 1.6f)) - 0.02f))) return 1;
                return null;
            case Kind.BumperCars:
                // Three cars with their poles on a floor.
                if (Box(p, new Vector2(0.1f, horizon - 0.02f), new Vector2(1.68f, horizon + 0.03f))) return 1;
                for (var i = 0; i < 3; i++)
                {
                    var cx = 0.35f + i * 0.5f;
                    var cy = horizon - 0.08f + (i % 2) * 0.06f;
                    if (Box(p, new Vector2(cx - 0.17f, cy - 0.07f), new Vector2(cx + 0.17f, cy + 0.04f))) return i == 1 ? 1 : 0;
                    if (Disc(p, new Vector2(cx, cy - 0.07f), 0.08f)) return 0;
                    if (Line(p, new Vector2(cx, cy - 0.1f), new Vector2(cx, 0.08f), 0.008f)) return 1;
                }
                return null;
            case Kind.TumbleBug:
                // A hub with six arms and cars at their ends.
                var hub = new Vector2(0.89f, 0.5f);
                if (Disc(p, hub, 0.08f)) return 1;
                for (var i = 0; i < 6; i++)
                {
                    var a = i * MathF.Tau / 6 + 0.3f;
                    var end = hub + new Vector2(MathF.Cos(a) * 0.55f, MathF.Sin(a) * 0.22f);
                    if (Line(p, hub, end, 0.015f)) return 0;
                    if (Disc(p, end, 0.07f)) return i % 2 == 0 ? 0 : 1;
                }
                return null;
            case Kind.Horror:
                // A dark hill with a tunnel mouth and two glowing eyes inside.
                var mound = 0.35f + 0.25f * MathF.Cos((p.X - 0.89f) * 2.2f);
                var inHill = p.Y > 1f - mound - 0.05f;
                var mouth = Disc(p, new Vector2(0.89f, horizon), 0.2f);
                if (mouth && (Disc(p, new Vector2(0.82f, horizon - 0.08f), 0.025f) || Disc(p, new Vector2(0.96f, horizon - 0.08f), 0.025f))) return 1;
                if (mouth) return 0;
                if (inHill) return null;
                if (Disc(p, new Vector2(1.45f, 0.2f), 0.09f)) return 1;
                return null;
            default:
                // A big wheel on its legs.
                var centre = new Vector2(0.89f, 0.42f);
                if (Ring(p, centre, 0.3f, 0.02f)) return 0;
                if (Disc(p, centre, 0.04f)) return 0;
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.Tau / 8;
                    var rim = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.3f;
                    if (Line(p, centre, rim, 0.007f)) return 0;
                    if (Box(p, rim + new Vector2(-0.035f, 0.01f), rim + new Vector2(0.035f, 0.07f))) return 1;
                }
                if (Line(p, centre, new Vector2(0.7f, horizon + 0.05f), 0.014f) || Line(p, centre, new Vector2(1.08f, horizon + 0.05f), 0.014f)) return 0;
                return null;
        }
    }
}
