using System.Collections;
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;

namespace Coaster.Game.Vr;

/// <summary>
/// The carousel of rides: turns the ring of billboards a step at a time, shows the title and difficulty of the
/// one in front of the selection camera, and loads its scene behind the carousel's own loading bar.
/// </summary>
/// <remarks>
/// Three guards the plain design lacks: Ride does nothing while the ring turns (the old pick would still be in
/// front of the ray and the player would get the ride they turned away from); turns and Ride are ignored once
/// a load has begun (Back still works and wins over the load); and a billboard whose scene is not in the build
/// hides the loading bar again with one warning instead of leaving it up for ever.
/// </remarks>
public sealed class GameSelection : Component, IStateFields
{
    public const string MoviePlaneLayer = "MoviePlane";

    /// <summary>Seconds before a load or the way back begins, so the button's click is heard.</summary>
    public const float StartDelay = 0.1f;

    public SceneObject? rootObject;
    public Camera? billboardSelectionCamera;
    public TextLabel? videoTitleText;
    public TextLabel? difficultyText;
    public float addedAngle;
    public SceneObject? loadingCanvas;
    public UiImage? loadingBar;
    public SceneLoading? operation;
    public int levelToLoad;
    public float angleY;
    public float currentAngle;
    public float prevAngle;

    /// <summary>The "main camera" whose position the Ride ray starts from: the viewer's head.</summary>
    public SceneObject? mainCamera;

    /// <summary>A load (a ride or the way back) has begun: the carousel takes no more turns or picks.</summary>
    public bool LoadStarted { get; private set; }

    /// <summary>A turn is running: the ring is not where the last pick was made.</summary>
    public bool IsTurning => prevAngle != currentAngle;

    public override void OnCreated()
    {
        // Every screen starts at normal speed, whatever the last one left behind.
        World.Clock.Scale = 1f;
    }

    public override void OnStarted() => PickFromSelectionCamera();

    public void NextGame() => Step(addedAngle);

    public void PreviousGame() => Step(-addedAngle);

    void Step(float by)
    {
        if (LoadStarted) return;
        currentAngle += by;
        StopRoutine(nameof(LerpAngle));
        StartRoutine(nameof(LerpAngle));
    }

    IEnumerator LerpAngle()
    {
        var percent = 0f;
        var start = prevAngle;
        var end = currentAngle;
        while (percent <= 1f)
        {
            percent += 2f * World.Clock.FrameTime;
            angleY = start + (end - start) * MathF.Min(1f, percent);
            angleY %= 360f;
            if (rootObject is not null) rootObject.Rotation = Rotations.FromEuler(0f, angleY, 0f);
            yield return null;
        }
        prevAngle = currentAngle;
        PickFromSelectionCamera();
    }

    public void LoadLevel()
    {
        if (LoadStarted || IsTurning) return;
        var from = (mainCamera ?? billboardSelectionCamera?.Owner)?.Position ?? Vector3.Zero;
        if (Pick(from, Vector3.UnitZ) is not { } info || info.LevelNumber != levelToLoad) return;
        LoadStarted = true;
        loadingCanvas?.SetActive(true);
        if (loadingBar is not null) loadingBar.FillAmount = 0f;
        StartRoutine(LoadLevelAsync(levelToLoad));
    }

    IEnumerator LoadLevelAsync(int level)
    {
        yield return new WaitSeconds(StartDelay);
        if (level <= 0 || level >= World.Scenes.Count || level == World.Scenes.Current.BuildIndex)
        {
            LoadFailed($"its scene (build index {level}) is not a ride in this build");
            yield break;
        }
        // The carousel shows its own bar; the host's loading screen stays out of the way.
        operation = World.Scenes.LoadAsync(level, hostScreen: false);
        if (operation is null)
        {
            LoadFailed($"the scene with build index {level} could not be loaded");
            yield break;
        }
        while (!operation.IsDone)
        {
            if (loadingBar is not null) loadingBar.FillAmount = operation.Progress;
            yield return null;
        }
        if (operation.Failed) LoadFailed("its scene failed to build");
    }

    void LoadFailed(string why)
    {
        World.Log.Warning($"The ride '{videoTitleText?.Text}' cannot start: {why}");
        loadingCanvas?.SetActive(false);
        operation = null;
        LoadStarted = false;
    }

    public void BackToMainMenu() => StartRoutine(nameof(LoadMainMenu));

    IEnumerator LoadMainMenu()
    {
        LoadStarted = true;
        yield return new WaitSeconds(StartDelay);
        World.Scenes.Load(0);
    }

    void PickFromSelectionCamera()
    {
        if (billboardSelectionCamera is null) return;
        var eye = billboardSelectionCamera.Owner;
        if (Pick(eye.Position, eye.Forward) is not { } info) return;
        if (videoTitleText is not null) videoTitleText.Text = info.VideoTitle;
        if (difficultyText is not null) difficultyText.Text = info.Difficulty;
        levelToLoad = info.LevelNumber;
    }

    VideoInfo? Pick(Vector3 origin, Vector3 direction)
    {
        var mask = World.Physics.Layers.Mask(MoviePlaneLayer);
        return World.Physics.Raycast(origin, direction, float.PositiveInfinity, mask, out var hit)
            ? hit.Collider.Owner.GetComponent<VideoInfo>()
            : null;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["addedAngle"] = addedAngle;
        fields["levelToLoad"] = levelToLoad;
        fields["angleY"] = angleY;
        fields["currentAngle"] = currentAngle;
        fields["prevAngle"] = prevAngle;
        fields["loading"] = LoadStarted;
        fields["progress"] = operation?.Progress ?? 0f;
    }
}
