namespace Coaster.Game.Common;

/// <summary>
/// Every key the game keeps in the save store, spelled exactly as stored (misspellings included:
/// players' saves depend on them). Integers unless noted; flags are 1 for set.
/// </summary>
public static class SaveKeys
{
    // ---- choices handed from one screen to the next ----

    /// <summary>Game mode: 1 mission, 2 free ride, 3 licence, 4 career.</summary>
    public const string ModeValue = "ModeValue";

    /// <summary>Mission level to ride, 1 to 25 (26 after "next" on the last level).</summary>
    public const string LevelNo = "LevelNo";

    /// <summary>Index (0 to 7) of the train the player rides.</summary>
    public const string RikshawNo = "RikshawNo";

    /// <summary>Index (0 to 7) of the train shown while browsing the train screen.</summary>
    public const string BusValue = "BusValue";

    // ---- progress ----

    /// <summary>Number of unlocked mission levels.</summary>
    public const string UnlockLevels = "UnlockLevels";

    /// <summary>Achievement stage reached in mission mode, 1 to 5.</summary>
    public const string Challengecomplete = "Challengecomplete";

    /// <summary>Level counter of career mode.</summary>
    public const string DubaiLevelNo = "DubaiLevelNo";

    /// <summary>Career levels unlocked (written by the day-7 prize, never read).</summary>
    public const string UnlockdubaiLevel = "UnlockdubaiLevel";

    /// <summary>Flag: career mode bought.</summary>
    public const string CarrerUnlock = "CarrerUnlock";

    /// <summary>Flag: mission mode bought.</summary>
    public const string MissionUnlock = "MissionUnlock";

    /// <summary>Float 1.0 once a daily prize unlocked every train.</summary>
    public const string UnlockAllVehicles = "UnlockAllVehicles";

    /// <summary>Float 1.0 once a daily prize unlocked every mission level.</summary>
    public const string UnlockAllLevels = "UnlockAllLevels";

    // ---- coins and rewards ----

    /// <summary>The player's coin balance.</summary>
    public const string Amount = "Amount";

    /// <summary>Second balance of the cash store.</summary>
    public const string Cash = "Cash";

    /// <summary>Experience points shown on the main menu.</summary>
    public const string ExpValue = "ExpValue";

    // ---- settings and consent ----

    /// <summary>Graphics quality: 0 low, 3 medium, 4 high.</summary>
    public const string QualityLevel = "qualitylvl";

    /// <summary>Float sound volume, 0 to 1; absent reads 1.</summary>
    public const string SoundSet = "SoundSet";

    /// <summary>Flag: the privacy notice was accepted.</summary>
    public const string PrivacyCheck = "PrivacyCheck";

    // ---- traces of the ad framework ----

    /// <summary>Set to 1 each time the end-of-ride ad placement runs.</summary>
    public const string AdsShow = "AdsShow";

    /// <summary>String: last event reported by one ad network.</summary>
    public const string LastAdEvent = "a";

    /// <summary>Default volume when <see cref="SoundSet"/> was never written.</summary>
    public const float SoundSetDefault = 1.0f;

    // ---- composed keys ----

    /// <summary>Train indices 1 to 7 have keys; index 0 is always owned.</summary>
    public const int FirstKeyedTrain = 1;
    public const int LastKeyedTrain = 7;

    /// <summary>Flag: the train with that index (1 to 7) is owned.</summary>
    public static string Bus(int trainIndex) => "Bus" + KeyNumber(trainIndex);

    /// <summary>Flag: the lock overlay of that train is removed.</summary>
    public static string BusUnlock(int trainIndex) => "Bus" + KeyNumber(trainIndex) + "Unlock";

    /// <summary>Price shown for that train; 0 once bought.</summary>
    public static string BusPrice(int trainIndex) => "Bus" + KeyNumber(trainIndex) + "Price";

    /// <summary>Flag: the reward of achievement row 1 to 7 was collected.</summary>
    public static string Claim(int row) => "claim" + Decimal(row);

    /// <summary>Rewarded videos watched toward video slot n of the cash store.</summary>
    public static string GetWatchVideo(int slot) => "GetWatchVideo" + Decimal(slot);

    static string KeyNumber(int trainIndex)
    {
        if (trainIndex < FirstKeyedTrain || trainIndex > LastKeyedTrain)
            throw new ArgumentOutOfRangeException(nameof(trainIndex), trainIndex, "only trains 1 to 7 have keys; train 0 is always owned");
        return Decimal(trainIndex + 1);
    }

    static string Decimal(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
