using System.Numerics;
using Coaster.Splines;

namespace Coaster.Game.Vr;

/// <summary>
/// Which stretches of a winding tunnel's inside (its wall, rails and ties there) the rider can see from a point
/// of the track. A tube that has turned half round between the eye and a stretch (or whose headings there span
/// half a turn) hides the stretch, as it hides the mouths from <see cref="HideOutside.HiddenStretch"/>. A line of sight that leaves by one mouth can come back
/// in only by the other (a mouth is flat): from outside the tube, or from where a mouth is in sight, a stretch
/// also has to be out of sight of the other mouth, or of both.
/// </summary>
public sealed class TubeSight
{
    readonly TrackRange tunnel;
    // From the way in on, and back from the way out, where the tube has turned half round (with the margin for the head).
    readonly float pastEntry, beforeExit;
    readonly bool mouthsApart;
    readonly TrackRange[] stretches;
    // For each stretch: walking back from its start, and on from its end, where the tube has turned half round.
    readonly float?[] backFromStart, onFromEnd;

    /// <param name="forwardAt">The track's direction at a distance along it.</param>
    /// <param name="tunnel">The tube, from its way in to its way out.</param>
    /// <param name="stretches">The stretches of the tube's inside, each wholly in <paramref name="tunnel"/>.</param>
    /// <param name="mouthAt">The middle of the tube's cross-section at a distance along the track.</param>
    /// <param name="radius">The tube's outer radius.</param>
    public TubeSight(Func<float, Vector3> forwardAt, TrackRange tunnel, IReadOnlyList<TrackRange> stretches, Func<float, Vector3> mouthAt, float radius,
        float step = 0.5f)
    {
        mouthsApart = Behind(mouthAt(tunnel.Start), forwardAt(tunnel.Start), mouthAt(tunnel.End), forwardAt(tunnel.End), radius)
            && Behind(mouthAt(tunnel.End), -forwardAt(tunnel.End), mouthAt(tunnel.Start), -forwardAt(tunnel.Start), radius);
        this.tunnel = tunnel;
        pastEntry = HideOutside.TurnedHalfRound(forwardAt, tunnel.Start, tunnel.End, step) is { } a ? a + HideOutside.Margin : float.MaxValue;
        beforeExit = HideOutside.TurnedHalfRound(forwardAt, tunnel.End, tunnel.Start, -step) is { } b ? b - HideOutside.Margin : float.MinValue;
        this.stretches = stretches.ToArray();
        // The track's direction once every step through the tunnel (and at each stretch's ends), for the walks below.
        var headings = new Dictionary<float, Vector3>();
        Vector3 Heading(float s) => headings.TryGetValue(s, out var f) ? f : headings[s] = forwardAt(s);
        backFromStart = new float?[this.stretches.Length];
        onFromEnd = new float?[this.stretches.Length];
        for (var i = 0; i < this.stretches.Length; i++)
        {
            var r = this.stretches[i];
            if (r.Start < tunnel.Start || r.End > tunnel.End) throw new ArgumentException($"The stretch {r} is not in the tunnel {tunnel}", nameof(stretches));
            backFromStart[i] = HideOutside.SpannedHalfRound(Heading, r.Start, tunnel.Start, -step);
            onFromEnd[i] = HideOutside.SpannedHalfRound(Heading, r.End, tunnel.End, step);
        }
    }

    public IReadOnlyList<TrackRange> Stretches => stretches;

    /// <summary>Whether each mouth lies wholly behind the other's opening, so that no line of sight out of one can come in by the other.</summary>
    public bool MouthsApart => mouthsApart;

    /// <summary>
    /// Whether a mouth (a disc of the radius across the track's direction there) lies wholly on the inner side of the
    /// opening of another, which faces the way the track leaves the tube there (<paramref name="inward"/> points in).
    /// </summary>
    static bool Behind(Vector3 opening, Vector3 inward, Vector3 disc, Vector3 across, float radius)
    {
        inward = Vector3.Normalize(inward);
        var tilt = Vector3.Dot(Vector3.Normalize(across), inward);
        var spread = radius * MathF.Sqrt(MathF.Max(0f, 1f - tilt * tilt));
        return Vector3.Dot(disc - opening, inward) - spread > 0f;
    }

    /// <summary>Whether stretch <paramref name="i"/> is out of sight for a rider whose car is at <paramref name="s"/> along the track.</summary>
    public bool Hides(float s, int i)
    {
        var r = stretches[i];
        var hiddenFromEntry = r.Start >= pastEntry;
        var hiddenFromExit = r.End <= beforeExit;
        if (s <= tunnel.Start || s >= tunnel.End) return hiddenFromEntry && hiddenFromExit;
        // Out by a mouth in sight, and in again by the other.
        if (!mouthsApart && s < pastEntry && !hiddenFromExit) return false;
        if (!mouthsApart && s > beforeExit && !hiddenFromEntry) return false;
        // Along the tube: a half turn between the eye (with room for the head) and the stretch.
        if (s < r.Start) return backFromStart[i] is { } p && s < p - HideOutside.Margin;
        if (s > r.End) return onFromEnd[i] is { } q && s > q + HideOutside.Margin;
        return false;
    }
}
