using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Splines;

namespace Coaster.Game.Gameplay;

/// <summary>
/// The spine of the ride scene: reads the hand-over keys when the scene is created, activates the chosen
/// train on the track of the level's group, ends the intro, forwards the controls to the train and owns
/// the end of a ride (completion, failure, pause, restart, next level, back to the menu).
/// </summary>
/// <remarks>
/// Its object must be created before every other object of the scene: its start-up runs when it is
/// created, and the train's triggers read <see cref="rand"/> in their start step.
/// </remarks>
public sealed class LevelManger : Component
{
    // Scene references and state, named as the rest of the game knows them.
    public Slider? speedChangeSlider;
    public SplineTrack?[] Tracks = [];
    public SceneObject?[] SampleVehicle = [];
    public SceneObject? Controls;
    public SceneObject? LC_NextBtn;

    /// <summary>
    /// The level manager of the running ride scene. One per thread: the game runs on one thread, and tests
    /// that build several worlds side by side must not see each other's.
    /// </summary>
    [ThreadStatic] public static LevelManger? instance;

    public AudioClip? ButtonSound;
    public SceneObject?[] Levels = [];
    public SceneObject? LevelCompleteDialouge;
    public SceneObject? Pause_Dialouge_Box;
    public SceneObject? Levelfield;
    public SceneObject?[] Rikshaws = [];
    public int uservalue;
    public int mode;
    public int quality;
    public TextLabel? TotalAmounts;
    public int Amounts;
    public int rikshaw;
    public SceneObject? Coins;
    public int rand;
    public SceneObject? selectedplayer;

    const int LastMissionLevel = 25;
    const int LastCareerLevel = 50;

    SaveStore Saves => World.Saves;

    /// <summary>The train controller of the chosen train.</summary>
    public TrainManager? SelectedTrain => selectedplayer?.GetComponent<TrainManager>();

    public override void OnCreated()
    {
        if (speedChangeSlider is not null) speedChangeSlider.Value = 0f;
        instance = this;

        rikshaw = Saves.GetInt(SaveKeys.RikshawNo);
        mode = Saves.GetInt(SaveKeys.ModeValue);
        quality = Saves.GetInt(SaveKeys.QualityLevel);
        Amounts = Saves.GetInt(SaveKeys.Amount);
        if (TotalAmounts is not null) TotalAmounts.Text = Decimal(Amounts);

        World.Quality.Set(quality);
        World.Clock.Scale = 1f;

        selectedplayer = ChosenTrain();
        selectedplayer?.SetActive(true);

        if (mode == GameModes.Mission)
        {
            uservalue = Saves.GetInt(SaveKeys.LevelNo);
            SetUpLevel(uservalue, nameof(PlayerActive));
        }
        else if (mode == GameModes.FreeRide)
        {
            Coins?.SetActive(true);
            // The upper bound is exclusive: free ride never draws the last level.
            rand = World.Random.Range(1, LastMissionLevel);
            World.Log.Info("Rand=" + Decimal(rand));
            SetUpLevel(rand, nameof(PlayerActives));
        }
    }

    SceneObject? ChosenTrain()
    {
        if (rikshaw >= 0 && rikshaw < Rikshaws.Length && Rikshaws[rikshaw] is { } chosen) return chosen;
        // A train index from a damaged or foreign save must not leave the ride without a train.
        World.Log.Warning($"LevelManger: no train with index {rikshaw}; riding train 0");
        rikshaw = 0;
        return Rikshaws.Length > 0 ? Rikshaws[0] : null;
    }

    void SetUpLevel(int level, string introEnd)
    {
        var group = LevelGroups.Of(level);
        var train = SelectedTrain;
        if (group != LevelGroups.None)
        {
            At(Levels, group)?.SetActive(true);
            if (LevelGroups.ShowsSampleVehicle(group)) At(SampleVehicle, rikshaw)?.SetActive(true);
            if (train is not null) train.Spline = At(Tracks, LevelGroups.TrackOf(group));
            Later(introEnd, LevelGroups.IntroSeconds(group));
        }
        if (train is null) return;
        train.setup();
        train.Position = 2.0f;
    }

    // ---- intro end ----

    public void PlayerActive() => EndIntro(uservalue);

    public void PlayerActives() => EndIntro(rand);

    void EndIntro(int level)
    {
        if (level == 1)
        {
            FirstChild(At(Levels, 0))?.SetActive(false);
            At(SampleVehicle, rikshaw)?.SetActive(false);
        }
        if (LevelGroups.Contains(1, level) || LevelGroups.Contains(3, level))
        {
            FirstChild(At(Levels, 1))?.SetActive(false);
            FirstChild(At(Levels, 3))?.SetActive(false);
        }
        if (LevelGroups.Contains(2, level)) FirstChild(At(Levels, 2))?.SetActive(false);

        ChildAt(ChildAt(ChildAt(selectedplayer, 2), 2), 0)?.SetActive(true);
        Controls?.SetActive(true);
    }

    // ---- controls ----

    public void UpdateSlider()
    {
        if (speedChangeSlider is not null) SelectedTrain?.SliderValue(speedChangeSlider);
    }

    public void HandBrakeDown() => SelectedTrain?.HandBrakeDown();

    public void HandBrakeUp() => SelectedTrain?.HandBrakeUp();

    public void Cam() => selectedplayer?.GetComponent<ICameraViews>()?.ChangeCameraViews();

    public void Pause()
    {
        Pause_Dialouge_Box?.SetActive(true);
        World.Clock.Scale = 0f;
        IsPaused = true;
    }

    public void Resume()
    {
        Pause_Dialouge_Box?.SetActive(false);
        World.Clock.Scale = 1f;
        IsPaused = false;
    }

    /// <summary>The pause dialog holds time still; a falling wreck's slow motion waits for it.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The ride has failed (its failure dialog is on its way or shown): it can end only once.</summary>
    public bool RideFailed { get; private set; }

    /// <summary>The chosen train reached the finish: from then on nothing can fail the ride.</summary>
    public bool ReachedFinish => selectedplayer?.GetComponent<Vehicle>() is { finish: true };

    public void Restart()
    {
        Levelfield?.SetActive(false);
        LevelCompleteDialouge?.SetActive(false);
        World.Scenes.Load(SceneNames.GamePlay);
    }

    public void MainMenu()
    {
        World.Clock.Scale = 1f;
        World.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>Next level by mode. It leaves the time scale alone: the next scene's start sets it.</summary>
    public void Next()
    {
        switch (mode)
        {
            case GameModes.Mission:
            {
                var level = Saves.GetInt(SaveKeys.LevelNo);
                Saves.SetInt(SaveKeys.LevelNo, level + 1);
                World.Scenes.Load(level < LastMissionLevel ? SceneNames.GamePlay : SceneNames.LevelSelection);
                break;
            }
            case GameModes.FreeRide:
                World.Scenes.Load(SceneNames.GamePlay);
                break;
            case GameModes.Career:
            {
                var level = Saves.GetInt(SaveKeys.DubaiLevelNo);
                Saves.SetInt(SaveKeys.DubaiLevelNo, level + 1);
                World.Scenes.Load(level < LastCareerLevel ? SceneNames.GamePlay : SceneNames.LevelSelection);
                break;
            }
        }
    }

    public void EndlessNext()
    {
        World.Clock.Scale = 1f;
        World.Scenes.Load(SceneNames.GamePlay);
    }

    public void levelcomoletedilaouge() => LevelCompleteDialouge?.SetActive(true);

    public void ButtonsSoundPlay()
    {
        if (ButtonSound is not null) GetComponent<AudioSource>()?.PlayOneShot(ButtonSound);
    }

    // ---- end of a ride ----

    public void onComplete()
    {
        if (mode == GameModes.Mission)
        {
            LC_NextBtn?.SetActive(true);
            var unlocked = Saves.GetInt(SaveKeys.UnlockLevels);
            if (unlocked < uservalue + 1) Saves.SetInt(SaveKeys.UnlockLevels, uservalue + 1);
            // The stage follows the count read before the update, so replaying an old level counts too.
            var stage = unlocked switch { 5 => 1, 7 => 2, 10 => 3, 15 => 4, 25 => 5, _ => 0 };
            if (stage != 0) Saves.SetInt(SaveKeys.Challengecomplete, stage);
            ShowCompletion();
        }
        else if (mode == GameModes.FreeRide)
        {
            ShowCompletion();
        }
    }

    void ShowCompletion()
    {
        LevelCompleteDialouge?.SetActive(true);
        if (LevelCompleteDialouge?.GetComponent<ICompletionReward>() is Component counter) counter.Enabled = true;
        Later(nameof(CompleteTimescaledelay), 5f);
    }

    public void CompleteTimescaledelay() => World.Clock.Scale = 0f;

    public void LevelField()
    {
        // One outcome per ride: a finished ride stays won, and a failure is shown once.
        if (ReachedFinish || RideFailed) return;
        RideFailed = true;
        Later(nameof(fieldDelay), 0f);
    }

    public void fieldDelay()
    {
        Levelfield?.SetActive(true);
        World.Clock.Scale = 0f;
    }

    // ---- helpers ----

    static T? At<T>(T?[] items, int index) where T : class => index >= 0 && index < items.Length ? items[index] : null;

    static SceneObject? FirstChild(SceneObject? o) => ChildAt(o, 0);

    static SceneObject? ChildAt(SceneObject? o, int index) => o is not null && index < o.ChildCount ? o.Child(index) : null;

    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the camera button reaches on the chosen train: the ride car triggers' view toggle.</summary>
public interface ICameraViews
{
    void ChangeCameraViews();
}

/// <summary>The completion dialog's coin counter, enabled when the dialog is shown.</summary>
public interface ICompletionReward;
