using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Splines;

namespace Coaster.Game.Vr;

/// <summary>
/// Inside a dark ride's tunnel the dusk gives way to near black and thick fog; the sky's look comes back as the
/// car leaves. The change eases over about a second so the mouth reads as a door into the dark.
/// </summary>
public sealed class DarkInside : Component
{
    public Atmosphere? Sky;
    public SplineFollower? Car;
    public IReadOnlyList<TrackRange> Tunnels = [];
    public Color InsideAmbient = Color.FromHex("#141020");
    public Color InsideFog = Color.FromHex("#05040a");
    public float InsideFogDensity = 0.05f;

    Color outsideAmbient, outsideFog;
    float outsideDensity;
    float darkness;

    public override void OnStarted()
    {
        if (Sky is null) return;
        outsideAmbient = Sky.Ambient;
        outsideFog = Sky.FogColor;
        outsideDensity = Sky.FogDensity;
    }

    public override void OnFrame()
    {
        if (Sky is null || Car is null) return;
        var s = Car.AbsolutePosition;
        var inside = false;
        // By index: a foreach over the interface would box its enumerator every frame.
        for (var i = 0; i < Tunnels.Count; i++) inside |= s > Tunnels[i].Start + 2f && s < Tunnels[i].End - 2f;
        darkness = Math.Clamp(darkness + (inside ? 1f : -1f) * World.Clock.FrameTime, 0f, 1f);
        Sky.Ambient = Color.Lerp(outsideAmbient, InsideAmbient, darkness);
        Sky.FogColor = Color.Lerp(outsideFog, InsideFog, darkness);
        Sky.FogDensity = outsideDensity + (InsideFogDensity - outsideDensity) * darkness;
    }

    public float Darkness => darkness;
}
