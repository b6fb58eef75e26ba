using Coaster.Engine;

namespace Coaster.Game.Ads;

/// <summary>
/// On the "Loading ad" panel: the panel goes 0.3 s after it shows, even when no placement run takes it down. The
/// wait is in real time, so it also goes on the pause and level-failed dialogs, which hold the game at time scale 0.
/// </summary>
public sealed class DestroyAdsLoadPannel : Component
{
    public const float Seconds = 0.3f;

    public override void OnEnabled() => LaterReal(nameof(DestroyPanel), Seconds);

    public void DestroyPanel() => World.Destroy(Owner);
}
