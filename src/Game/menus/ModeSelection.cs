using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Menus;

/// <summary>
/// The mode screen: mission, free ride, licence and career. Mission and career are locked until bought with coins;
/// a locked mode's card carries its lock overlay (a child named "Lock"), which blocks the card and holds the buy button.
/// Choosing a mode writes it to "ModeValue" and loads the level grid (mission, licence) or the ride (free ride, career).
/// </summary>
public sealed class ModeSelection : Component
{
    public const int MissionPrice = 1000;
    public const int CareerPrice = 500;

    public AudioSource? audiosource;
    public AudioClip? ButtonSound;
    public TextLabel? TotalAmounts;
    public int Amounts;
    public SceneObject? Careermode;
    public SceneObject? MissionMode;
    public SceneObject? Loading;

    /// <summary>The scene each mode leads to.</summary>
    public static string SceneOf(int mode) => mode is GameModes.Mission or GameModes.Licence ? SceneNames.LevelSelection : SceneNames.GamePlay;

    SaveStore Saves => World.Saves;

    public override void OnCreated()
    {
        World.Clock.Scale = 1f;
        Amounts = Saves.GetInt(SaveKeys.Amount);
        if (TotalAmounts is not null) TotalAmounts.Text = Amounts.ToString(CultureInfo.InvariantCulture);
        if (Saves.GetInt(SaveKeys.CarrerUnlock) == 1) Lock(Careermode)?.SetActive(false);
        if (Saves.GetInt(SaveKeys.MissionUnlock) == 1) Lock(MissionMode)?.SetActive(false);
    }

    // ---- the four modes ----

    /// <summary>Mission mode; nothing while its lock is on, whatever reached the card.</summary>
    public void Mission()
    {
        if (IsLocked(MissionMode)) return;
        Enter(GameModes.Mission);
    }

    public void FreeMode() => Enter(GameModes.FreeRide);

    public void LicenseMode() => Enter(GameModes.Licence);

    public void CareerMode()
    {
        if (IsLocked(Careermode)) return;
        Enter(GameModes.Career);
    }

    void Enter(int mode)
    {
        if (IsLoading) return;
        Saves.SetInt(SaveKeys.ModeValue, mode);
        Loading?.SetActive(true);
        World.Scenes.Load(SceneOf(mode));
    }

    public void Back()
    {
        if (IsLoading) return;
        Loading?.SetActive(true);
        World.Scenes.Load(SceneNames.BusSelection);
    }

    /// <summary>A scene is on its way: the screen takes no second choice.</summary>
    bool IsLoading => Loading is { ActiveSelf: true };

    // ---- unlocking ----

    public void MissionPurchase() => Purchase(MissionMode, SaveKeys.MissionUnlock, MissionPrice);

    public void CareerPurchase() => Purchase(Careermode, SaveKeys.CarrerUnlock, CareerPrice);

    /// <summary>Unlocks a mode for good; a mode bought already is never charged again, and a short balance buys nothing.</summary>
    void Purchase(SceneObject? card, string key, int price)
    {
        if (Saves.GetInt(key) == 1)
        {
            Lock(card)?.SetActive(false);
            return;
        }
        if (!Coins.TryCharge(Saves, price)) return;
        if (TotalAmounts is not null) TotalAmounts.Text = Saves.GetInt(SaveKeys.Amount).ToString(CultureInfo.InvariantCulture);
        var lockObject = Lock(card);
        // A player who bought with the keyboard stays on the card just opened, ready to play it.
        var focusWasOnLock = lockObject is not null && World.Ui.Focused is { } f && IsWithin(f.Owner, lockObject);
        lockObject?.SetActive(false);
        Saves.SetInt(key, 1);
        if (focusWasOnLock && card?.GetComponent<Button>() is { } entry) World.Ui.Focused = entry;
    }

    static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    public void ButtonsSoundPlay()
    {
        if (ButtonSound is not null) audiosource?.PlayOneShot(ButtonSound);
    }

    /// <summary>The name of a mode card's lock overlay.</summary>
    public const string LockName = "Lock";

    static SceneObject? Lock(SceneObject? card) => card?.Find(LockName);

    static bool IsLocked(SceneObject? card) => Lock(card) is { ActiveInHierarchy: true };
}
