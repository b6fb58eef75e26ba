using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Picks the lamps a view is lit by: the nearest ones to the lens, as many as the shader takes, the nearest
/// of all first (the lean shader lights only that one per pixel).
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
        var nearest = 0;
        for (var i = 1; i < count; i++) if (distances[i] < distances[nearest]) nearest = i;
        if (nearest == 0) return;
        (distances[0], distances[nearest]) = (distances[nearest], distances[0]);
        (lighting.PointPositions[0], lighting.PointPositions[nearest]) = (lighting.PointPositions[nearest], lighting.PointPositions[0]);
        (lighting.PointColors[0], lighting.PointColors[nearest]) = (lighting.PointColors[nearest], lighting.PointColors[0]);
        (lighting.PointRanges[0], lighting.PointRanges[nearest]) = (lighting.PointRanges[nearest], lighting.PointRanges[0]);
    }
}
