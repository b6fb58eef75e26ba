using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Services;

namespace Coaster.Game.Menus;

/// <summary>
/// The main menu: the coin and experience badges, the privacy consent asked once, the settings with three quality
/// levels, the daily prizes paid out by day, the rewarded-video notice, the store pages, the exit question, and Play,
/// which loads the train screen behind the loading overlay.
/// </summary>
public sealed class MainMenu : Component, IStateFields
{
    /// <summary>
    /// The quality level the menu writes each time it starts, as the game has always done: a level
    /// chosen in the settings lasts until the menu is loaded again.
    /// </summary>
    public const int StartQuality = 4;

    public const int HighQuality = 4;
    public const int MediumQuality = 3;
    public const int LowQuality = 0;

    public const string RewardedMessage = "Congratulation !  you get 100 coins ";
    public const int RewardedCoins = 100;
    public const float RewardedNoticeSeconds = 5f;

    /// <summary>Setting that holds the game's own id on the store, for "rate us".</summary>
    public const string ApplicationIdSetting = "ApplicationId";

    public SceneObject? ExitDialouge;
    public SceneObject? SettingDialouge;
    public int quality;
    public SceneObject? highquality, Mediumquality, lowquality;
    public SceneObject? rewardedText;
    public TextLabel? TotalAmounts;
    public int Amounts;
    public SceneObject? Loading;
    public TextLabel? TotalExperience;
    public int Experience;
    public AudioSource? audiosource;
    public AudioClip? ButtonSound;
    public SceneObject? PrivacyDialogue;

    SaveStore Saves => World.Saves;

    public override void OnEnabled() => PrizeClaimedNotice.Of(World).Add(Claim);

    public override void OnDisabled() => PrizeClaimedNotice.Of(World).Remove(Claim);

    public override void OnStarted()
    {
        World.Clock.Scale = 1f;
        Saves.SetInt(SaveKeys.QualityLevel, StartQuality);
        Experience = Math.Max(0, Saves.GetInt(SaveKeys.ExpValue));
        if (TotalExperience is not null) TotalExperience.Text = Decimal(Experience);
        ShowAmounts(Saves.GetInt(SaveKeys.Amount));
        quality = Saves.GetInt(SaveKeys.QualityLevel);
        World.Quality.Set(quality);
        setqualityvalues();
        switch (Saves.GetInt(SaveKeys.PrivacyCheck))
        {
            case 1: PrivacyDialogue?.SetActive(false); break;
            case 0: PrivacyDialogue?.SetActive(true); break;
        }
    }

    // ---- buttons ----

    public void onPlay()
    {
        // A second press while the train screen loads would start a second load.
        if (Loading is { ActiveSelf: true }) return;
        Loading?.SetActive(true);
        World.Scenes.LoadAsync(SceneNames.BusSelection);
    }

    public void onSetting() => SettingDialouge?.SetActive(true);

    public void Cross() => SettingDialouge?.SetActive(false);

    public void settingDialougeHide() => SettingDialouge?.SetActive(false);

    public void OnHighQuality() => ChooseQuality(HighQuality);

    public void OnMediumQuality() => ChooseQuality(MediumQuality);

    public void OnLowQuality() => ChooseQuality(LowQuality);

    public void AgreeButton()
    {
        Saves.SetInt(SaveKeys.PrivacyCheck, 1);
        PrivacyDialogue?.SetActive(false);
    }

    public void onExit() => ExitDialouge?.SetActive(true);

    public void No() => ExitDialouge?.SetActive(false);

    /// <summary>Ends the game through the host, which stops between frames with the saves written.</summary>
    public void Yes() => World.Services.Get<IQuit>().Quit();

    public void onRateus()
    {
        var id = World.Services.TryGet<ISettings>(out var settings) ? settings.GetString(ApplicationIdSetting) : "";
        World.Services.Get<IStorePages>().Open(id);
    }

    public void onMoreApp() => World.Services.Get<IStorePages>().OpenDeveloperPage();

    public void ButtonsSoundPlay()
    {
        if (ButtonSound is not null) audiosource?.PlayOneShot(ButtonSound);
    }

    // ---- called from elsewhere ----

    /// <summary>Grants the prize of a day of the daily-prize cycle (1 to 7); other days grant nothing.</summary>
    public void Claim(int Day)
    {
        World.Log.Info("Day=" + Decimal(Day));
        switch (Day)
        {
            case 1: AddCoins(1000); break;
            case 2:
                Saves.SetInt(SaveKeys.BusUnlock(6), 1);
                Saves.SetInt(SaveKeys.Bus(6), 1);
                break;
            case 3: AddCoins(5000); break;
            case 4: AddCoins(10000); break;
            case 5: AddCoins(20000); break;
            case 6: AllCars(); break;
            case 7:
                AddCoins(50000);
                AllCars();
                AllLevels();
                break;
        }
    }

    /// <summary>Pays for a rewarded video watched from the menu and says so for five seconds (each video gets its full five).</summary>
    public void ShowRewardedText()
    {
        if (rewardedText is not null)
        {
            if (rewardedText.GetComponentInChildren<TextLabel>(includeInactive: true) is { } label) label.Text = RewardedMessage;
            rewardedText.SetActive(true);
        }
        AddCoins(RewardedCoins);
        CancelLater(nameof(OffRewardedText));
        Later(nameof(OffRewardedText), RewardedNoticeSeconds);
    }

    public void OffRewardedText() => rewardedText?.SetActive(false);

    /// <summary>Shows the marker of the quality level in force; a level the menu does not offer changes nothing.</summary>
    public void setqualityvalues()
    {
        switch (quality)
        {
            case HighQuality: ShowMarker(highquality); break;
            case MediumQuality: ShowMarker(Mediumquality); break;
            case LowQuality: ShowMarker(lowquality); break;
        }
    }

    // ---- inside ----

    void ChooseQuality(int level)
    {
        World.Quality.Set(level);
        Saves.SetInt(SaveKeys.QualityLevel, level);
        quality = level;
        setqualityvalues();
    }

    void ShowMarker(SceneObject? shown)
    {
        foreach (var marker in new[] { highquality, Mediumquality, lowquality })
            marker?.SetActive(marker == shown);
    }

    void AddCoins(int coins) => ShowAmounts(Coins.Credit(Saves, coins));

    void ShowAmounts(int balance)
    {
        Amounts = balance;
        // A counting badge follows the balance by itself and counts up to it; writing it here would make it jump.
        if (TotalAmounts is not null && TotalAmounts.Owner.GetComponent<CoinCounter>() is null) TotalAmounts.Text = Decimal(balance);
    }

    void AllCars()
    {
        if (World.FindComponent<IUnlocksAllVehicles>() is Component screen and IUnlocksAllVehicles cars && Instances.IsLive(screen, World))
            cars.UnlockAllVehicle();
        else
        {
            for (var i = SaveKeys.FirstKeyedTrain; i <= SaveKeys.LastKeyedTrain; i++) Saves.SetInt(SaveKeys.BusUnlock(i), 1);
            for (var i = SaveKeys.FirstKeyedTrain; i <= SaveKeys.LastKeyedTrain; i++) Saves.SetInt(SaveKeys.Bus(i), 1);
        }
        Saves.SetFloat(SaveKeys.UnlockAllVehicles, 1f);
    }

    void AllLevels()
    {
        Saves.SetFloat(SaveKeys.UnlockAllLevels, 1f);
        if (World.FindComponent<IUnlocksAllLevels>() is Component screen and IUnlocksAllLevels levels && Instances.IsLive(screen, World))
            levels.UnlockAllLevels();
        else
        {
            Saves.SetInt(SaveKeys.UnlockLevels, 80);
            Saves.SetInt(SaveKeys.UnlockdubaiLevel, 50);
        }
    }

    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["quality"] = quality;
        fields["Amounts"] = Amounts;
        fields["Experience"] = Experience;
    }
}
