using System.Collections;
using System.Globalization;
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Splines;

namespace Coaster.Game.Gameplay;

/// <summary>
/// The coaster train: places its cars on the track, drives them at a speed that follows the slider's
/// target (faster while the hand brake is held), shows the speed, switches the ride sound, shows the
/// warning once, and derails when an armed crash zone is taken too fast.
/// </summary>
public sealed class TrainManager : Component
{
    public SplineTrack? Spline;
    public float Speed;
    public float slidervalueset;
    public float Position;
    public float CarSize = 10f;
    public float AxisDistance = 8f;
    public float CarGap = 1f;
    public float Limit = 0.2f;
    public float x = NormalRate;
    public Slider? slider;
    public TextLabel? TrainsSpeedShow;
    public bool HandBrakedown;
    public bool Crashed;

    /// <summary>Heard as the train derails (the scene sets it; none is fine).</summary>
    public AudioSource? CrashSound;
    public SceneObject? AlertMsg;
    public bool Alertcount;
    public SceneObject? objectToFollowByCamera;
    public TrainCarManager[] Cars = [];
    public Camera? cameraRef;
    public bool outOfSpeedFlag;
    public float forceValue;

    LevelManger? levelManager;

    const float NormalRate = 0.2f;
    const float BrakingRate = 0.8f;
    const float BrakeStep = 0.2f;
    const float AlertSeconds = 3f;
    const float FailDelay = 1.5f;
    const float DerailTimeScale = 0.5f;
    /// <summary>The slow motion the wreck falls in (and its crash is heard at).</summary>
    public const float WreckTimeScale = 0.4f;

    // Rounded speeds at which the rules of the ride change.
    const int SoundOnAbove = 3;
    const int DisarmAtMost = 14;
    const int QuietAtMost = 12;
    const int DerailFrom = 16;

    public bool IsTrackReady => Spline is { IsInitialised: true };

    public override void OnCreated()
    {
        if (!Owner.ActiveInHierarchy) return;
        setup();
        x = NormalRate;
    }

    public override void OnStarted() => StartRoutine(WaitForTrack());

    IEnumerator WaitForTrack()
    {
        while (!IsTrackReady) yield return null;
        setup();
    }

    /// <summary>Places the cars once the train is active; for a scene event.</summary>
    public void Delay()
    {
        if (Owner.ActiveInHierarchy) setup();
    }

    /// <summary>Collects the cars (front first) and lines them up behind <see cref="Position"/>.</summary>
    public void setup()
    {
        if (!Owner.ActiveInHierarchy) return;
        Cars = Owner.GetComponentsInChildren<TrainCarManager>().ToArray();
        var p = Position - CarSize * 0.5f;
        foreach (var car in Cars)
        {
            car.setup();
            car.Position = p;
            p -= CarSize + CarGap;
        }
    }

    public void SliderValue(Slider source) => slidervalueset = source.Value;

    public void HandBrakeDown()
    {
        HandBrakedown = true;
        x = BrakingRate;
    }

    public void HandBrakeUp()
    {
        HandBrakedown = false;
        x = NormalRate;
    }

    public void DelayAlert()
    {
        AlertMsg?.SetActive(false);
        Alertcount = true;
    }

    public void FailLevel() => LevelManger.instance?.LevelField();

    public override void OnFrame()
    {
        var target = HandBrakedown ? BrakeTarget() : slidervalueset;

        Speed += (target - Speed) * MathF.Min(1f, x * World.Clock.FrameTime);
        var n = (int)MathF.Round(Speed, MidpointRounding.ToEven);
        if (TrainsSpeedShow is not null) TrainsSpeedShow.Text = n.ToString(CultureInfo.InvariantCulture);

        if (Owner.Parent?.GetComponent<AudioSource>() is { } rideSound)
        {
            // At exactly the threshold the sound keeps its state, so it does not flicker there.
            if (n > SoundOnAbove) rideSound.Enabled = true;
            else if (n < SoundOnAbove) rideSound.Enabled = false;
        }

        if (n <= DisarmAtMost) Crashed = false;
        if (n <= QuietAtMost) return;

        // Scheduling the hide once is enough: further calls within the 3 s would only hide it again.
        if (!Alertcount && !IsLaterPending(nameof(DelayAlert)))
        {
            AlertMsg?.SetActive(true);
            Later(nameof(DelayAlert), AlertSeconds);
        }

        // A train past the finish has won: an armed crash zone beyond it no longer counts.
        if (n >= DerailFrom && Crashed && !outOfSpeedFlag && Owner.GetComponent<Vehicle>() is not { finish: true }) Derail();
    }

    /// <summary>
    /// One braking frame: the slider drops by a step (its listeners copy the new value into the target),
    /// and the target drops a step further. The steps are per frame, not per second.
    /// </summary>
    float BrakeTarget()
    {
        if (slider is not null) slider.Value -= BrakeStep;
        slidervalueset -= BrakeStep;
        if (slider is not null && slider.Value <= 0f) slider.Value = 0f;
        var t = slidervalueset;
        if (t <= 0f)
        {
            t = 0f;
            slidervalueset = 0f;
        }
        return t;
    }

    void Derail()
    {
        World.Clock.Scale = DerailTimeScale;
        CrashSound?.Play();

        foreach (var renderer in Owner.GetComponentsInChildren<MeshRenderer>())
        {
            var piece = renderer.Owner;
            var body = piece.AddComponent<Body>();
            var box = piece.AddComponent<BoxCollider>();
            if (renderer.Mesh is { } mesh)
            {
                var (min, max) = mesh.Bounds;
                box.Size = max - min;
                box.Center = (min + max) * 0.5f;
                // Bulky pieces weigh more, so one push sends heads and lamps further than car bodies.
                var volume = MathF.Max(box.Size.X * box.Size.Y * box.Size.Z, 0f);
                body.Mass = 0.6f + 0.4f * MathF.Cbrt(volume / 10f);
            }
            piece.SetParent(null, keepWorldPose: true);
            body.AddRelativeForce(new Vector3(-50f, 150f, 150f) * forceValue);
        }

        levelManager = World.FindComponent<LevelManger>();
        cameraRef = levelManager?.selectedplayer?.GetComponentInChildren<Camera>();
        if (cameraRef is not null)
        {
            if (objectToFollowByCamera is not null) cameraRef.Owner.LookAt(objectToFollowByCamera);
            cameraRef.Owner.SetParent(null, keepWorldPose: true);
        }

        outOfSpeedFlag = true;
        Later(nameof(FailLevel), FailDelay);
    }

    public override void OnEndOfFrame()
    {
        if (!IsTrackReady) return;

        if (Cars.Length >= 2 && Cars[0].FrontAxis is { } front && Cars[^1].BackAxis is { } back
            && front.Track == back.Track && front.RelativePosition > back.RelativePosition)
        {
            // Front to back, each car against its already corrected predecessor.
            for (var i = 0; i < Cars.Length - 1; i++)
            {
                var d = Cars[i].Position - Cars[i + 1].Position - CarSize - CarGap;
                if (MathF.Abs(d) >= Limit) Cars[i + 1].Position += d;
            }
        }

        if (outOfSpeedFlag)
        {
            // The wreck keeps falling in slow motion behind the failure dialog; the pause dialog holds it
            // still until the player resumes.
            if (levelManager is not { IsPaused: true }) World.Clock.Scale = WreckTimeScale;
            if (cameraRef is not null && objectToFollowByCamera is not null) cameraRef.Owner.LookAt(objectToFollowByCamera);
        }
    }
}
