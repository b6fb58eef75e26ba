using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Picks the lamps a view is lit by: the nearest ones to the lens, as many as the shader takes, nearest first.
/// </summary>
internal sealed class PointLightPicker
{
    readonly float[] distances = new float[ShaderSources.MaxPointLights];

    public void Pick(List<Light> lights, Vector3 viewPosition, ref LightingFrame lighting)
    {
        var count = 0;
        foreach (var light in lights)
        {
            if (light.Range <= 0f || light.Intensity <= 0f) continue;
            var p = light.Owner.Position;
            var d = Vector3.DistanceSquared(p, viewPosition);
            var slot = count;
            if (count == ShaderSources.MaxPointLights)
            {
                slot = -1;
                var worst = 0f;
                for (var i = 0; i < count; i++)
                    if (distances[i] > d && distances[i] > worst) { worst = distances[i]; slot = i; }
                if (slot < 0) continue;
            }
            else count++;
            distances[slot] = d;
            lighting.PointPositions[slot] = p;
            lighting.PointColors[slot] = ColorConvert.Rgb(light.Color) * light.Intensity;
            lighting.PointRanges[slot] = light.Range;
        }
        lighting.PointCount = count;
        // Nearest first (a handful, so by insertion): a draw's lamps keep this order, and the lean shader lights
        // the first of them per pixel on big faces.
        for (var i = 1; i < count; i++)
        for (var j = i; j > 0 && distances[j] < distances[j - 1]; j--)
        {
            (distances[j], distances[j - 1]) = (distances[j - 1], distances[j]);
            (lighting.PointPositions[j], lighting.PointPositions[j - 1]) = (lighting.PointPositions[j - 1], lighting.PointPositions[j]);
            (lighting.PointColors[j], lighting.PointColors[j - 1]) = (lighting.PointColors[j - 1], lighting.PointColors[j]);
            (lighting.PointRanges[j], lighting.PointRanges[j - 1]) = (lighting.PointRanges[j - 1], lighting.PointRanges[j]);
        }
    }
}

/// <summary>
/// Which of a view's lamps reach a draw: a lamp whose range does not touch the draw's bounding sphere adds
/// nothing to it, so the lean shader is not handed it and its vertices skip the lamp loop.
/// </summary>
internal static class LampReach
{
    /// <summary>A bit for each of the view's lamps (in the picker's order) that reaches the sphere.</summary>
    public static uint Mask(in LightingFrame lighting, Vector3 centre, float radius)
    {
        var mask = 0u;
        for (var i = 0; i < lighting.PointCount; i++)
        {
            var reach = lighting.PointRanges[i] + radius;
            if (Vector3.DistanceSquared(lighting.PointPositions[i], centre) < reach * reach) mask |= 1u << i;
        }
        return mask;
    }
}
