using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Physics;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Gameplay;

/// <summary>
/// The ride car triggers on a train: shows the riders and crowds of the level's group when the ride
/// starts, reacts to the volumes along the track by their tag, and switches between the two camera views.
/// </summary>
public sealed class Vehicle : Component, ICameraViews
{
    /// <summary>Tags of the volumes along the track, tested in this order.</summary>
    public static class Tags
    {
        public const string LevelComplete = "LevelComplete";
        public const string Fail = "Fail";
        public const string Coins = "Coins";
        public const string Crash = "Crash";
        public const string Alert = "Alert";
    }

    public const int CoinValue = 10;
    const float CoinEffectSeconds = 1f;
    const float AlertSeconds = 3f;

    public SceneObject? CoinEffect;
    public int Amounts;
    public int viewCounter;
    public SceneObject?[] CamChangeView = [];
    public bool finish;
    public UiImage? Imagefill;
    public int uservalue;
    public int mode;
    public SceneObject? AlertImg;
    public SceneObject?[] L1_VehiclePlayers = [];
    public SceneObject?[] L2_VehiclePlayers = [];
    public SceneObject?[] L3_VehiclePlayers = [];

    SaveStore Saves => World.Saves;

    public override void OnStarted()
    {
        viewCounter = 0;
        finish = false;
        mode = Saves.GetInt(SaveKeys.ModeValue);

        int level;
        if (mode == GameModes.Mission)
        {
            uservalue = Saves.GetInt(SaveKeys.LevelNo);
            level = uservalue;
        }
        else if (mode == GameModes.FreeRide)
        {
            // Free ride rides the number the level manager drew, whatever "LevelNo" still holds.
            level = LevelManger.instance?.rand ?? 0;
        }
        else return;

        var players = LevelGroups.Of(level) switch
        {
            0 => L1_VehiclePlayers,
            1 or 3 => L2_VehiclePlayers,
            2 => L3_VehiclePlayers,
            _ => [],
        };
        foreach (var o in players) o?.SetActive(true);
    }

    public override void OnTriggerEntered(Collider other)
    {
        var volume = other.Owner;
        switch (volume.Tag)
        {
            case Tags.LevelComplete:
                finish = true;
                SilenceRide();
                LevelManger.instance?.onComplete();
                break;
            case Tags.Fail:
                if (finish) break;
                SilenceRide();
                LevelManger.instance?.LevelField();
                break;
            case Tags.Coins:
                // A coin already taken this frame is still there until the frame ends; a second
                // collider of the train touching it must not pay it again.
                if (volume.IsDestroyPending) break;
                CoinEffect?.SetActive(true);
                Later(nameof(Off), CoinEffectSeconds);
                Destroy(volume);
                Amounts = CoinBalance.Credit(Saves, CoinValue);
                if (LevelManger.instance?.TotalAmounts is { } label)
                    label.Text = Amounts.ToString(CultureInfo.InvariantCulture);
                break;
            case Tags.Crash:
                if (World.FindComponent<TrainManager>() is { } train) train.Crashed = true;
                break;
            case Tags.Alert:
                AlertImg?.SetActive(true);
                Later(nameof(False), AlertSeconds);
                break;
        }
    }

    public override void OnTriggerLeft(Collider other)
    {
        if (other.Owner.Tag != Tags.LevelComplete || Imagefill is null) return;
        Imagefill.Enabled = false;
        Imagefill.FillAmount = 0f;
    }

    /// <summary>The ride sound sits on the train's parent; the train controller turns it on again at speed.</summary>
    void SilenceRide()
    {
        if (Owner.Parent?.GetComponent<AudioSource>() is { } rideSound) rideSound.Enabled = false;
    }

    public void ChangeCameraViews()
    {
        var first = CamChangeView.Length > 0 ? CamChangeView[0] : null;
        var second = CamChangeView.Length > 1 ? CamChangeView[1] : null;
        if (viewCounter == 0)
        {
            first?.SetActive(false);
            second?.SetActive(true);
            viewCounter = 1;
        }
        else if (viewCounter == 1)
        {
            first?.SetActive(true);
            second?.SetActive(false);
            viewCounter = 0;
        }
    }

    public void Off() => CoinEffect?.SetActive(false);

    public void False() => AlertImg?.SetActive(false);
}
