using Coaster.Engine;

namespace Coaster.Game.Menus;

/// <summary>Shows the "Free coins" button only while a rewarded video is ready to play.</summary>
public sealed class FreeCoinsButton : Component
{
    public SceneObject? Button;

    public override void OnFrame()
    {
        if (Button is { IsAlive: true } b) b.SetActive(RewardedVideos.Ready(World));
    }
}
