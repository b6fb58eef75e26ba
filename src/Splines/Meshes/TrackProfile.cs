namespace Coaster.Splines.Meshes;

/// <summary>
/// The cross-section of our track, for the mesh builder and for whoever builds cars to ride it.
/// </summary>
/// <remarks>
/// The spline curve is the rail-top centre line: the point midway between the tops of the two
/// rails. A car's wheels touch the rails at <c>pose.Offset(±RailGauge / 2, RailTopAboveCurve)</c>,
/// that is, at the curve's height and half the gauge to either side, along the pose's right.
/// Everything structural (ties, spine, supports) hangs below the curve.
/// </remarks>
public static class TrackProfile
{
    /// <summary>Distance between the centres of the two rails.</summary>
    public const float RailGauge = 1.5f;

    /// <summary>Height of the rail tops above the curve: none, the curve runs along them.</summary>
    public const float RailTopAboveCurve = 0f;

    public const float RailRadius = 0.14f;

    /// <summary>Ties (sleepers) across under the rails, one every this many units.</summary>
    public const float TieSpacing = 1.6f;
    public const float TieWidth = RailGauge + 0.5f;
    public const float TieThickness = 0.18f;
    public const float TieDepth = 0.3f;

    public const float SpineRadius = 0.36f;

    /// <summary>The spine tube's centre lies this far below the curve, touching the ties from underneath.</summary>
    public const float SpineBelowCurve = 2f * RailRadius + TieThickness + SpineRadius - 0.04f;

    public const float SupportRadius = 0.28f;

    /// <summary>Supports stand at about this spacing along the track.</summary>
    public const float SupportSpacing = 12f;

    /// <summary>Height of the platform's top below the curve: the car floors are level with it.</summary>
    public const float PlatformBelowCurve = 0.2f;
    public const float PlatformWidth = 4f;
    public const float RoofHeight = 4.4f;

    /// <summary>Inner radius of a tunnel tube, round the point this far above the curve.</summary>
    public const float TunnelRadius = 4f;
    public const float TunnelCentreAboveCurve = 0.8f;
}
