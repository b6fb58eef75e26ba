using Coaster.Engine;
using Coaster.Engine.Physics;

namespace Coaster.Game.Ads;

/// <summary>
/// Screen-size conversions against the 1280 x 720 reference, in single precision and in this order of operations,
/// and switches for many objects at once. The caller hands in the screen size in pixels; a size of 0 (a run with no
/// window) gives the value back unchanged instead of dividing by zero.
/// </summary>
#pragma warning disable IDE1006 // the framework's own names
public static class AppController_Brimlow
{
    const float ReferenceWidth = 1280f;
    const float ReferenceHeight = 720f;

    /// <summary>A length in the reference width, in screen pixels.</summary>
    public static float getMWidth(float p, float screenWidth) => screenWidth == 0f ? p : p * 100f / ReferenceWidth / 100f * screenWidth;

    public static float getMHeight(float p, float screenHeight) => screenHeight == 0f ? p : p * 100f / ReferenceHeight / 100f * screenHeight;

    /// <summary>Screen pixels back in the reference width.</summary>
    public static float getRWidth(float p, float screenWidth) => screenWidth == 0f ? p : p * 100f / screenWidth / 100f * ReferenceWidth;

    public static float getRHeight(float p, float screenHeight) => screenHeight == 0f ? p : p * 100f / screenHeight / 100f * ReferenceHeight;

    /// <summary>Shows or hides every object of the list; empty places are passed over.</summary>
    public static void ButtonsOff(IEnumerable<SceneObject?>? objects, bool on)
    {
        foreach (var o in objects ?? [])
            o?.SetActive(on);
    }

    /// <summary>Turns the collider of every object of the list on or off; empty places and objects without one are passed over.</summary>
    public static void CollidersOff(IEnumerable<SceneObject?>? objects, bool on)
    {
        foreach (var o in objects ?? [])
            if (o?.GetComponent<Collider>() is { } collider) collider.Enabled = on;
    }
}
#pragma warning restore IDE1006
