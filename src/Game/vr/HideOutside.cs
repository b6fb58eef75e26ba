using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Splines;

namespace Coaster.Game.Vr;

/// <summary>
/// Deep in a winding tunnel nothing outside it can be seen: the tube's walls close every line of sight to the
/// mouths once the track has turned round behind the car. While the car is in that stretch the eyes leave out
/// the layer the outside world is on (the site, its trees and crowd, the house round the tunnel), so that they
/// spend nothing on it; the picture is the same.
/// </summary>
public sealed class HideOutside : Component, IStateFields
{
    /// <summary>The physics layer the outside world's renderers are put on.</summary>
    public const string LayerName = "Outside";

    /// <summary>How far past the turn that hides a mouth the stretch begins, along the track: the head sits ahead of the car's point and looks round.</summary>
    public const float Margin = 6f;

    public SplineFollower? Car;

    /// <summary>The stretch of track from which neither mouth of the tunnel can be seen (empty when there is none).</summary>
    public TrackRange Hidden;

    /// <summary>The layer the outside world is on.</summary>
    public int Layer = -1;

    /// <summary>The cameras that leave it out while the car is in the stretch.</summary>
    public IReadOnlyList<Camera> Eyes = [];

    /// <summary>
    /// The layer of what lies wholly outside a closed building the ride runs in (-1: none), left out while every
    /// eye is inside <see cref="InsideMin"/> to <see cref="InsideMax"/> (less <see cref="InsideMargin"/>): the
    /// walls, the roof and the ground round that box close every line of sight out of it.
    /// </summary>
    public int BeyondLayer = -1;

    public Vector3 InsideMin, InsideMax;

    /// <summary>How far inside the box an eye must be: the near plane and a frame's travel stay in it.</summary>
    public const float InsideMargin = 0.5f;

    /// <summary>Which of the tube's stretches are in sight from where the car is, and the layer each is on.</summary>
    public TubeSight? Sight;
    public IReadOnlyList<int> StretchLayers = [];

    /// <summary>Whether the eyes leave the outside out now.</summary>
    public bool Hiding { get; private set; }

    /// <summary>Whether the eyes leave out what lies beyond the building now.</summary>
    public bool HidingBeyond { get; private set; }

    /// <summary>The layers the eyes leave out now.</summary>
    public int HiddenLayers { get; private set; }

    public override void OnFrame()
    {
        if (Car is null || Layer < 0) return;
        var s = Car.AbsolutePosition;
        Hiding = Hidden.Length > 0f && s > Hidden.Start && s < Hidden.End;
        var hidden = Hiding ? 1 << Layer : 0;
        HidingBeyond = BeyondLayer >= 0 && (Hiding || EyesInside());
        if (HidingBeyond) hidden |= 1 << BeyondLayer;
        if (Sight is not null)
            for (var i = 0; i < StretchLayers.Count; i++)
                if (Sight.Hides(s, i)) hidden |= 1 << StretchLayers[i];
        if (hidden == HiddenLayers) return;
        HiddenLayers = hidden;
        var mask = Layers.AllLayers & ~hidden;
        // By index: a foreach over the interface would box its enumerator every frame.
        for (var i = 0; i < Eyes.Count; i++) Eyes[i].LayerMask = mask;
    }

    bool EyesInside()
    {
        if (Eyes.Count == 0) return false;
        var lo = InsideMin + new Vector3(InsideMargin);
        var hi = InsideMax - new Vector3(InsideMargin);
        for (var i = 0; i < Eyes.Count; i++)
        {
            var p = CameraViews.LensPosition(Eyes[i]);
            if (p.X < lo.X || p.Y < lo.Y || p.Z < lo.Z || p.X > hi.X || p.Y > hi.Y || p.Z > hi.Z) return false;
        }
        return true;
    }

    /// <summary>
    /// The stretch of a tunnel from which neither mouth shows: from <see cref="Margin"/> past the point where the
    /// track has turned half round (180 degrees of heading one way) since the way in, to
    /// <see cref="Margin"/> before the point from which it still has to turn half round to the way out. A tube
    /// that has turned back on itself hides what lies beyond the turn. Empty when the tunnel turns too little.
    /// </summary>
    public static TrackRange HiddenStretch(Func<float, Vector3> forwardAt, TrackRange tunnel, float step = 0.5f)
    {
        var afterEntry = TurnedHalfRound(forwardAt, tunnel.Start, tunnel.End, step);
        var beforeExit = TurnedHalfRound(forwardAt, tunnel.End, tunnel.Start, -step);
        if (afterEntry is not { } from || beforeExit is not { } to) return default;
        from += Margin;
        to -= Margin;
        return to > from ? new TrackRange(from, to) : default;
    }

    /// <summary>
    /// The first distance, going from <paramref name="from"/> towards <paramref name="to"/>, at which the heading
    /// has turned 180 degrees one way (in plan; a left turn undoes a right one, so an S-bend does not count).
    /// </summary>
    internal static float? TurnedHalfRound(Func<float, Vector3> forwardAt, float from, float to, float step)
    {
        var turned = 0f;
        var last = Heading(forwardAt(from));
        for (var s = from + step; step > 0f ? s <= to : s >= to; s += step)
        {
            var heading = Heading(forwardAt(s));
            turned += MathF.IEEERemainder(heading - last, MathF.Tau);
            last = heading;
            if (MathF.Abs(turned) >= MathF.PI - 1e-3f) return s;
        }
        return null;
    }

    /// <summary>
    /// The first distance, going from <paramref name="from"/> towards <paramref name="to"/>, by which some part of
    /// the way has turned 180 degrees one way: a hairpin that starts before <paramref name="from"/> and the next
    /// one back count together once the headings between them span half a turn.
    /// </summary>
    internal static float? SpannedHalfRound(Func<float, Vector3> forwardAt, float from, float to, float step)
    {
        var turned = 0f;
        var least = 0f;
        var most = 0f;
        var last = Heading(forwardAt(from));
        for (var s = from + step; step > 0f ? s <= to : s >= to; s += step)
        {
            var heading = Heading(forwardAt(s));
            turned += MathF.IEEERemainder(heading - last, MathF.Tau);
            last = heading;
            least = MathF.Min(least, turned);
            most = MathF.Max(most, turned);
            if (most - least >= MathF.PI - 1e-3f) return s;
        }
        return null;
    }

    static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z);

    /// <summary>Puts every renderer under <paramref name="root"/> (inactive ones too) on <paramref name="layer"/>.</summary>
    public static void PutOnLayer(SceneObject root, int layer)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Owner.Layer = layer;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["hiding"] = Hiding;
        fields["hidingBeyond"] = HidingBeyond;
        fields["hiddenLayers"] = HiddenLayers;
        fields["hidden"] = Hidden.ToString();
    }
}
