using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Menus;

/// <summary>
/// The train screen: the eight trains one at a time, the first free and the others bought with coins. A train is
/// locked while its lock overlay (its object's first child) is shown; a locked train shows its price, a lock image, a
/// locked message and the buy button, an unlocked one the continue button, which hands the train's position to the
/// ride as "RikshawNo". Trains are called buses in the names and the saved keys.
/// </summary>
public sealed class BusSelection : Component, IStateFields, IUnlocksAllVehicles
{
    /// <summary>List prices by position; the first train is free.</summary>
    public static readonly IReadOnlyList<int> Prices = [0, 1000, 1500, 2000, 3000, 5000, 7000, 8000];

    public const string RewardText = "Congratulation !  you get 300 coins ";
    public const int RewardCoins = 300;

    public AudioClip? buttonsound;
    public TextLabel? BusPrice;
    public SceneObject? BuyBtn;
    public SceneObject? rewardedText;
    public Button? PrevBtn;
    public Button? NextBtn;
    public SceneObject? LockImg;
    public SceneObject?[] Bus = [];
    public SceneObject? LockBusMsg;
    public SceneObject? UnloackDialouge;
    public SceneObject? NoEnoughCoinPanel;
    public SceneObject? NextButton;
    public SceneObject? VehiclePurchasePanel;
    public int Amounts;

    /// <summary>The train's name on screen, with a line under it (its place in the row and its length).</summary>
    public TextLabel? CarName;
    public TextLabel? CarInfo;
    public string[] CarNames = [];
    public int[] CarCounts = [];

    /// <summary>The 3D stage that shows the train on screen; told of every browse.</summary>
    public IShowroom? Showroom;

    /// <summary>The position on screen. One per thread, as the level manager's instance.</summary>
    [ThreadStatic] public static int BusNo;

    /// <summary>The train screen that started last; ask <see cref="Live"/> before using it.</summary>
    [ThreadStatic] public static BusSelection? instance;

    /// <summary>The running train screen of that world, or null once it has gone.</summary>
    public static BusSelection? Live(World world) => Instances.IsLive(instance, world) ? instance : null;

    /// <summary>The train object on screen.</summary>
    public SceneObject? BusToPlay => BusNo >= 0 && BusNo < Bus.Length ? Bus[BusNo] : null;

    int Last => Bus.Length - 1;

    SaveStore Saves => World.Saves;

    public override void OnCreated()
    {
        World.Clock.Scale = 1f;
        instance = this;
        BusNo = 0;
        RemoveOverlaysOfOwnedTrains();
        // The screen opens showing the first train; "BusValue" keeps what it held until the player browses.
        ShowPosition(0, browsed: false);
    }

    /// <summary>
    /// A train bought or given has its overlay removed. One whose owned key is set but not its unlock key (a save
    /// written half way) counts as unlocked too, so it is never offered for sale again.
    /// </summary>
    void RemoveOverlaysOfOwnedTrains()
    {
        for (var p = SaveKeys.FirstKeyedTrain; p <= SaveKeys.LastKeyedTrain && p < Bus.Length; p++)
        {
            if (Saves.GetInt(SaveKeys.Bus(p)) == 1 || Saves.GetInt(SaveKeys.BusUnlock(p)) == 1) Overlay(Bus[p])?.SetActive(false);
        }
    }

    // ---- browsing ----

    public void LeftClick()
    {
        if (NextBtn is not null) NextBtn.Interactable = true;
        if (BusNo <= 0) return;
        BusNo--;
        Bus[BusNo]?.SetActive(true);
        Bus[BusNo + 1]?.SetActive(false);
        Showroom?.Present(BusNo, -1);
        ShowPosition(BusNo);
    }

    public void RightClick()
    {
        if (PrevBtn is not null) PrevBtn.Interactable = true;
        if (BusNo >= Last) return;
        BusNo++;
        Bus[BusNo]?.SetActive(true);
        Bus[BusNo - 1]?.SetActive(false);
        Showroom?.Present(BusNo, 1);
        ShowPosition(BusNo);
    }

    void ShowPosition(int p, bool browsed = true)
    {
        if (PrevBtn is not null) PrevBtn.Interactable = p > 0;
        if (NextBtn is not null) NextBtn.Interactable = p < Last;
        if (browsed) Saves.SetInt(SaveKeys.BusValue, p);
        if (p == 0) BuyBtn?.SetActive(false);
        else if (p <= SaveKeys.LastKeyedTrain)
        {
            BuyBtn?.SetActive(true);
            Saves.SetInt(SaveKeys.BusPrice(p), Prices[p]);
            if (BusPrice is not null) BusPrice.Text = Decimal(Saves.GetInt(SaveKeys.BusPrice(p)));
        }

        if (CarName is not null && p < CarNames.Length) CarName.Text = CarNames[p];
        if (CarInfo is not null && p < CarCounts.Length)
            CarInfo.Text = $"TRAIN {Decimal(p + 1)} OF {Decimal(Bus.Length)}  \u2022  {Decimal(CarCounts[p])} CARS";

        var locked = IsLocked(BusToPlay);
        LockBusMsg?.SetActive(locked);
        LockImg?.SetActive(locked);
        NextButton?.SetActive(!locked);
        if (!locked) BuyBtn?.SetActive(false);
    }

    /// <summary>Locked while the lock overlay is shown; a train without an overlay (the free one) never is.</summary>
    static bool IsLocked(SceneObject? train) => Overlay(train) is { ActiveInHierarchy: true };

    static SceneObject? Overlay(SceneObject? train) =>
        train is { ChildCount: > 0 } t && t.Child(0).Name == LockName ? t.Child(0) : null;

    /// <summary>The name of a train object's first child when it is the lock overlay.</summary>
    public const string LockName = "Lock";

    // ---- buying ----

    public void VehiclePurchase()
    {
        // Buy acts on the train on screen; "BusValue" is still kept for whoever reads it.
        var p = BusNo;
        Saves.SetInt(SaveKeys.BusValue, p);
        if (p < SaveKeys.FirstKeyedTrain || p > SaveKeys.LastKeyedTrain || p > Last) return;
        var train = BusToPlay;

        // A train that is owned already is opened without a second charge.
        if (Saves.GetInt(SaveKeys.Bus(p)) == 1)
        {
            Saves.SetInt(SaveKeys.BusUnlock(p), 1);
            Unlocked(train);
            return;
        }

        if (!Coins.TryCharge(Saves, Prices[p]))
        {
            NoEnoughCoinPanel?.SetActive(true);
            return;
        }
        BuyBtn?.SetActive(false);
        LockImg?.SetActive(false);
        VehiclePurchasePanel?.SetActive(true);
        CancelLater(nameof(PanelFalse));
        Later(nameof(PanelFalse), 3f);
        Saves.SetInt(SaveKeys.BusPrice(p), 0);
        Saves.SetInt(SaveKeys.Bus(p), 1);
        Overlay(train)?.SetActive(false);
        Saves.SetInt(SaveKeys.BusUnlock(p), 1);
        NextButton?.SetActive(true);
        // The train is open now: a "locked" line beside the purchase notice would say the opposite.
        LockBusMsg?.SetActive(false);
        Showroom?.Unlocked(p);
    }

    void Unlocked(SceneObject? train)
    {
        LockBusMsg?.SetActive(false);
        BuyBtn?.SetActive(false);
        LockImg?.SetActive(false);
        Overlay(train)?.SetActive(false);
        NextButton?.SetActive(true);
    }

    public void PanelFalse() => VehiclePurchasePanel?.SetActive(false);

    /// <summary>Closes the not-enough-coins panel (its Ok button and the Back key).</summary>
    public void CloseNotEnoughCoins() => NoEnoughCoinPanel?.SetActive(false);

    // ---- leaving ----

    public void OnNext()
    {
        if (IsLocked(BusToPlay)) return;
        Saves.SetInt(SaveKeys.RikshawNo, BusNo);
        World.Scenes.Load(SceneNames.ModeSelection);
    }

    public void OnBack() => World.Scenes.Load(SceneNames.MainMenu);

    // ---- unlocking ----

    public void UnlockAll() => UnloackDialouge?.SetActive(true);

    /// <summary>The daily prize that gives every train: saved, and shown at once.</summary>
    public void UnlockAllVehicle()
    {
        for (var p = SaveKeys.FirstKeyedTrain; p <= SaveKeys.LastKeyedTrain; p++) Saves.SetInt(SaveKeys.BusUnlock(p), 1);
        for (var p = SaveKeys.FirstKeyedTrain; p <= SaveKeys.LastKeyedTrain; p++) Saves.SetInt(SaveKeys.Bus(p), 1);
        RemoveOverlaysOfOwnedTrains();
        ShowPosition(BusNo);
    }

    // ---- the rewarded-video credit ----

    public void ShowRewardedText()
    {
        if (rewardedText is not null)
        {
            var label = rewardedText.GetComponent<TextLabel>() ?? rewardedText.GetComponentsInChildren<TextLabel>(includeInactive: true).FirstOrDefault();
            if (label is not null) label.Text = RewardText;
            rewardedText.SetActive(true);
        }
        Coins.Credit(Saves, RewardCoins);
        Amounts = Saves.GetInt(SaveKeys.Amount);
        // The notice goes two seconds after the first credit, however many follow.
        if (!IsLaterPending(nameof(OffRewardedText))) Later(nameof(OffRewardedText), 2f);
    }

    public void OffRewardedText() => rewardedText?.SetActive(false);

    public void ButtonsSoundPlay()
    {
        if (buttonsound is not null) GetComponent<AudioSource>()?.PlayOneShot(buttonsound);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["busNo"] = BusNo;
        fields["locked"] = IsLocked(BusToPlay);
    }

    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the train screen tells its 3D stage.</summary>
public interface IShowroom
{
    /// <summary>The train at that position comes on show, browsed to from the given side (-1 from the right, 1 from the left).</summary>
    void Present(int position, int direction);

    /// <summary>The train at that position was just bought.</summary>
    void Unlocked(int position);
}
