namespace Coaster.Engine;

/// <summary>
/// How viewer scenes are seen: in a plain window (one camera) or in side-by-side stereo for a head-mounted
/// viewer (two eyes, each drawing one half of the window). The host sets it before the first scene; scenes
/// without a viewer rig ignore it and stay mono.
/// </summary>
public sealed class Viewing
{
    /// <summary>Side-by-side stereo in scenes that have a viewer rig.</summary>
    public bool Stereo { get; set; }

    /// <summary>Distance between the eyes, in world units (about 6.4 cm at this scale, where a person is about 2 tall).</summary>
    public float EyeSeparation { get; set; } = 0.064f;

    /// <summary>Vertical field of view of each eye in stereo, in degrees.</summary>
    public float StereoFieldOfView { get; set; } = 90f;

    /// <summary>Vertical field of view of the one camera in a window, in degrees.</summary>
    public float MonoFieldOfView { get; set; } = 70f;
}
