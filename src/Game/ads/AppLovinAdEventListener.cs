using Coaster.Engine;
using Coaster.Game.Common;
using Coaster.Services.Ads;

namespace Coaster.Game.Ads;

/// <summary>
/// A second, simpler receiver of AppLovin's texts: it keeps the last text and pauses the game's sound while an
/// ad is up. It hears them only when it sits on the receiver object; the game works without it, and the
/// start-up scene leaves it off.
/// </summary>
public sealed class AppLovinAdEventListener : Component, IAppLovinEventReceiver
{
#pragma warning disable IDE1006 // the name the SDK calls
    public void onAppLovinEventReceived(string appLovinEvent)
#pragma warning restore IDE1006
    {
        World.Saves.SetString(SaveKeys.LastAdEvent, appLovinEvent);
        if (appLovinEvent.Contains("REWARDAPPROVEDINFO", StringComparison.Ordinal))
        {
            var fields = Lovin_Brimlow.ParseApproval(appLovinEvent);
            if (fields.Length < 3) throw new FormatException($"AppLovin reward approval without its currency: '{appLovinEvent}'");
            World.Audio.Paused = false;
        }
        if (appLovinEvent is "DISPLAYEDINTER" or "VIDEOBEGAN") World.Audio.Paused = true;
        if (appLovinEvent is "HIDDENINTER" or "VIDEOSTOPPED") World.Audio.Paused = false;
    }
}
