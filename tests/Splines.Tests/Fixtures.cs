using System.Numerics;

namespace Coaster.Splines.Tests;

/// <summary>Small track shapes that show off what a frame or a table can get wrong.</summary>
static class Fixtures
{
    public static Vector3[] Circle(float radius, int count, float y = 5f)
    {
        var p = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float a = 2f * MathF.PI * i / count;
            p[i] = new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
        }
        return p;
    }

    /// <summary>
    /// A straight run along +Z, a vertical loop of the given radius that drifts 4 units to the
    /// side so the exit passes the entry, then a straight run out. Loop from z = 0 to the exit.
    /// </summary>
    public static Vector3[] VerticalLoop(float radius = 16f, int pointsInLoop = 24)
    {
        var p = new List<Vector3>();
        for (int z = -40; z < 0; z += 10) p.Add(new Vector3(0, 2, z));
        for (int i = 0; i <= pointsInLoop; i++)
        {
            float a = 2f * MathF.PI * i / pointsInLoop;
            p.Add(new Vector3(4f * i / pointsInLoop, 2f + radius * (1f - MathF.Cos(a)), radius * MathF.Sin(a)));
        }
        for (int z = 10; z <= 40; z += 10) p.Add(new Vector3(4, 2, z));
        return p.ToArray();
    }

    /// <summary>A left-turning helix round the Y axis, climbing rise units a turn, after a short straight.</summary>
    public static Vector3[] Helix(float radius, float turns, float rise, int pointsPerTurn = 16)
    {
        var p = new List<Vector3> { new(radius, 2, -20), new(radius, 2, -10) };
        int count = (int)(turns * pointsPerTurn);
        for (int i = 0; i <= count; i++)
        {
            float a = 2f * MathF.PI * i / pointsPerTurn;
            p.Add(new Vector3(radius * MathF.Cos(a), 2f + rise * i / pointsPerTurn, radius * MathF.Sin(a)));
        }
        return p.ToArray();
    }

    public static Vector3[] Straight(float length, float spacing = 10f, float y = 2f)
    {
        var p = new List<Vector3>();
        for (float z = 0; z <= length + 1e-3f; z += spacing) p.Add(new Vector3(0, y, z));
        return p.ToArray();
    }
}
