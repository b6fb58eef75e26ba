using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Ads;
using Coaster.Game.Common;
using Coaster.Services.Ads;

namespace Coaster.Game.Menus;

/// <summary>
/// The coin store: offers that pay coins for a number of rewarded videos watched to the end, each with its own
/// counter in the save store ("GetWatchVideo1", "GetWatchVideo2", ...) and a progress label ("2 / 5").
///
/// An offer pays once its counter reaches its limit or has passed it (a limit lowered in an update must not leave a
/// counter above it that never pays again), then starts over at 0. The balance label always shows the coin balance
/// the offers pay into ("Amount"). A video AppLovin plays counts the same as one from EngineAds. Offer tables of
/// unequal length use the shortest, with one error line.
/// </summary>
#pragma warning disable IDE1006 // the store's own names
public sealed class StoreScript : Component, IStateFields
{
    public int[] numberOfvideo = [];
    public int[] reward = [];
    public TextLabel?[] watchvideoCount = [];
    public TextLabel?[] rewardText = [];
    public TextLabel? money;
    public TextLabel? cashtext;
    public SceneObject? erroPanel;
    public int CurrentVideoNo;
    public int nextvideoNo;

    /// <summary>The store that started last.</summary>
    [ThreadStatic] public static StoreScript? instance;

    int offers;

    SaveStore Saves => World.Saves;

    public override void OnStarted()
    {
        offers = Math.Min(watchvideoCount.Length, Math.Min(numberOfvideo.Length, reward.Length));
        if (offers != watchvideoCount.Length || offers != numberOfvideo.Length || offers != reward.Length)
            World.Log.Error($"StoreScript: the offer tables differ in length (numberOfvideo {numberOfvideo.Length}, reward {reward.Length}, " +
                $"watchvideoCount {watchvideoCount.Length}); the store offers the first {offers}");
        ShowBalance();
        nextvideoNo = 1;
        instance = this;
        for (var k = 0; k < offers; k++)
        {
            ShowProgress(k, Saves.GetInt(SaveKeys.GetWatchVideo(nextvideoNo)));
            nextvideoNo++;
        }
    }

    // Coins won elsewhere while the store was closed show when it opens again.
    public override void OnEnabled() => ShowBalance();

    /// <summary>An offer's Watch button: plays a rewarded video for offer <paramref name="no"/> (0 is the first).</summary>
    public void ShowRewardedAd(int no)
    {
        CurrentVideoNo = no;
        RewardedVideos.Show(World, HandleShowResult, AppLovinEnded);
    }

    /// <summary>EngineAds' report on the video.</summary>
    public void HandleShowResult(ShowResult result) => Counted(result, hookCalled: false);

    // AppLovin's adapter has already called the rewarded-video hook for a video watched to the end.
    void AppLovinEnded(ShowResult result) => Counted(result, hookCalled: true);

    void Counted(ShowResult result, bool hookCalled)
    {
        switch (result)
        {
            case ShowResult.Failed:
                World.Log.Error("The ad failed to be shown.");
                break;
            case ShowResult.Skipped:
                World.Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                if (!hookCalled) Data_Brimlow.RewardedAdWatched(World);
                if (!Owner.IsAlive)
                {
                    World.Log.Warning("StoreScript: a finished video came after the store was gone; it is not counted");
                    return;
                }
                WatchStatus();
                World.Log.Info("The ad was successfully shown.");
                break;
        }
    }

    /// <summary>Counts a finished video for the current offer and pays the offer when its counter is full.</summary>
    public void WatchStatus()
    {
        var k = CurrentVideoNo;
        if (k < 0 || k >= offers)
        {
            World.Log.Warning($"StoreScript: there is no offer {k}; the video is not counted");
            return;
        }
        var key = SaveKeys.GetWatchVideo(k + 1);
        Saves.SetInt(key, Saves.GetInt(key) + 1);
        World.Log.Info("Watch Status Called");
        if (Saves.GetInt(key) >= numberOfvideo[k])
        {
            Coins.Credit(Saves, reward[k]);
            Saves.SetInt(key, 0);
        }
        ShowProgress(k, Saves.GetInt(key));
        ShowBalance();
    }

    /// <summary>Adds to the second balance, "Cash"; the label goes on showing the coin balance.</summary>
    public void UpdateCashText(int newCoins) => Saves.SetInt(SaveKeys.Cash, Saves.GetInt(SaveKeys.Cash) + newCoins);

    void ShowProgress(int k, int count)
    {
        if (watchvideoCount[k] is { } label)
            label.Text = count.ToString(CultureInfo.InvariantCulture) + " / " + numberOfvideo[k].ToString(CultureInfo.InvariantCulture);
    }

    void ShowBalance()
    {
        if (money is not null) money.Text = Saves.GetInt(SaveKeys.Amount).ToString(CultureInfo.InvariantCulture);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["CurrentVideoNo"] = CurrentVideoNo;
        fields["offers"] = offers;
    }
}
#pragma warning restore IDE1006
