using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Menus;

/// <summary>
/// The level grid of mission mode: 25 levels, the first "UnlockLevels" of them open. A level is locked while its
/// lock overlay (the level button's second child) is shown. A press on an open level writes it to "LevelNo" and
/// loads the ride behind the loading overlay three seconds later. In any other mode the grid stays hidden and
/// the screen shows a notice instead.
/// </summary>
public sealed class LevelSelection : Component, IStateFields, IUnlocksAllLevels
{
    public const int LevelCount = 25;
    public const float LoadDelay = 3f;

    public AudioSource? audiosource;
    public AudioClip? ButtonSound;
    public SceneObject?[] Level = [];
    public int lastno;
    public SceneObject? Loading;
    public SceneObject? MissionLevels;

    /// <summary>Shown outside mission mode, where there is no grid to choose from.</summary>
    public SceneObject? LicenceNotice;

    /// <summary>The loading overlay's caption, which names the level on its way.</summary>
    public TextLabel? LoadingCaption;

    /// <summary>The name of each level's ride site, by level number less one, for the caption.</summary>
    public string[] LevelSites = [];

    public int modes;

    /// <summary>The level screen that started last; ask <see cref="Live"/> before using it.</summary>
    [ThreadStatic] public static LevelSelection? instance;

    public static LevelSelection? Live(World world) => Instances.IsLive(instance, world) ? instance : null;

    SaveStore Saves => World.Saves;

    /// <summary>The number of open levels a stored count gives: at least 1 (a count of 0, or a damaged negative one), at most 25.</summary>
    public static int OpenLevels(int stored) => Math.Clamp(stored, 1, LevelCount);

    public override void OnCreated()
    {
        World.Clock.Scale = 1f;
        instance = this;
        modes = Saves.GetInt(SaveKeys.ModeValue);
        if (modes == GameModes.Mission)
        {
            MissionLevels?.SetActive(true);
            lastno = 0;
            var stored = Saves.GetInt(SaveKeys.UnlockLevels);
            var open = OpenLevels(stored);
            if (open != stored) Saves.SetInt(SaveKeys.UnlockLevels, open);
            // A count of 25 or more is written back as 25 even when it already was.
            else if (stored == LevelCount) Saves.SetInt(SaveKeys.UnlockLevels, LevelCount);
            for (var i = 0; i < open && i < Level.Length; i++) Lock(Level[i])?.SetActive(false);
        }
        else LicenceNotice?.SetActive(true);
        World.Clock.Scale = 1f;
    }

    public void OnLevelSelect(int no)
    {
        if (no < 1 || no > Level.Length)
        {
            World.Log.Warning($"LevelSelection: there is no level {no.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        // One level at a time: a second press while the first is loading is not taken.
        if (IsLaterPending(nameof(Delay))) return;
        if (Lock(Level[no - 1]) is { ActiveInHierarchy: true }) return;
        lastno = no;
        if (LoadingCaption is not null)
            LoadingCaption.Text = "LEVEL " + no.ToString(CultureInfo.InvariantCulture) + (no <= LevelSites.Length ? "  \u2022  " + LevelSites[no - 1] : "");
        Loading?.SetActive(true);
        Saves.SetInt(SaveKeys.LevelNo, no);
        Later(nameof(Delay), LoadDelay);
    }

    public void Delay() => World.Scenes.Load(SceneNames.GamePlay);

    public void onBack()
    {
        if (IsLaterPending(nameof(Delay))) return;
        World.Scenes.Load(SceneNames.ModeSelection);
    }

    /// <summary>The daily prize that opens every level, whatever the mode: saved, and shown at once.</summary>
    public void UnlockAllLevels()
    {
        Saves.SetInt(SaveKeys.UnlockLevels, LevelCount);
        foreach (var level in Level) Lock(level)?.SetActive(false);
    }

    public void ButtonsSoundPlay()
    {
        if (ButtonSound is not null) audiosource?.PlayOneShot(ButtonSound);
    }

    /// <summary>The name of a level button's lock overlay, its second child.</summary>
    public const string LockName = "Lock";

    static SceneObject? Lock(SceneObject? level) => level is { ChildCount: > 1 } l && l.Child(1).Name == LockName ? l.Child(1) : null;

    /// <summary>A chosen level is on its way to loading.</summary>
    public bool IsStarting => IsLaterPending(nameof(Delay));

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["modes"] = modes;
        fields["lastno"] = lastno;
        fields["starting"] = IsStarting;
    }
}
