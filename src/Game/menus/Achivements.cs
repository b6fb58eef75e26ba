using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Menus;

/// <summary>
/// The achievements panel: seven rows, five following the mission stage "Challengecomplete" and two the ownership
/// of trains 3 and 5. Each time the panel opens it shows the Claim button of every row that is due and not claimed,
/// and a tick on every claimed row. A progress row stays due once its stage is reached (a stage passed before the
/// panel was opened is still paid), and a claim pays only a due, unclaimed row, once.
/// </summary>
public sealed class Achivements : Component, IStateFields
{
    public const int Rows = 7;

    /// <summary>Row k (1 to 7): what makes it due and what it pays.</summary>
    public static readonly IReadOnlyList<Achievement> Table =
    [
        new(1, Stage: 1, Train: 0, Reward: 200),
        new(2, Stage: 2, Train: 0, Reward: 300),
        new(3, Stage: 0, Train: 2, Reward: 500),
        new(4, Stage: 3, Train: 0, Reward: 1000),
        new(5, Stage: 0, Train: 4, Reward: 500),
        new(6, Stage: 4, Train: 0, Reward: 2000),
        new(7, Stage: 5, Train: 0, Reward: 2000),
    ];

    public int Amounts;
    public TextLabel? TotalAmounts;
    public SceneObject?[] Claim = new SceneObject?[Rows];
    public SceneObject?[] Tick = new SceneObject?[Rows];
    public bool claim1, claim2, claim3, claim4, claim5, claim6, claim7;

    public override void OnEnabled()
    {
        World.Saves.Changed += OnSaveChanged;
        Evaluate();
    }

    public override void OnDisabled() => World.Saves.Changed -= OnSaveChanged;

    /// <summary>Decides again what is due and claimed, and shows it.</summary>
    public void Evaluate()
    {
        ShowAmounts();
        foreach (var row in Table)
        {
            var claimed = IsClaimed(row.Row);
            var due = IsDue(row);
            Claim[row.Row - 1]?.SetActive(due && !claimed);
            Tick[row.Row - 1]?.SetActive(claimed);
            SetFlag(row.Row, due && !claimed);
        }
    }

    public bool IsDue(Achievement row) => row.Train != 0
        ? World.Saves.GetInt(SaveKeys.Bus(row.Train)) == 1
        : World.Saves.GetInt(SaveKeys.Challengecomplete) >= row.Stage;

    public bool IsClaimed(int row) => World.Saves.GetInt(SaveKeys.Claim(row)) == 1;

    public void L1_Claim() => Pay(1);
    public void L2_Claim() => Pay(2);
    public void L3_Claim() => Pay(3);
    public void L4_Claim() => Pay(4);
    public void L5_Claim() => Pay(5);
    public void L6_Claim() => Pay(6);
    public void L7_Claim() => Pay(7);

    /// <summary>Claims row k (1 to 7) when it is due and not yet claimed.</summary>
    public void Pay(int row)
    {
        var achievement = Table[row - 1];
        if (!IsDue(achievement) || IsClaimed(row)) return;
        World.Saves.SetInt(SaveKeys.Claim(row), 1);
        Coins.Credit(World.Saves, achievement.Reward);
        World.Audio.PlayOneShot(AudioClip.Named(ClipNames.Coin));
        ShowAmounts();
        Claim[row - 1]?.SetActive(false);
        Tick[row - 1]?.SetActive(true);
        SetFlag(row, false);
    }

    void ShowAmounts()
    {
        Amounts = World.Saves.GetInt(SaveKeys.Amount);
        if (TotalAmounts is not null) TotalAmounts.Text = Amounts.ToString(CultureInfo.InvariantCulture);
    }

    // The balance can change while the panel is open (a prize claimed behind it): the panel's own label follows.
    void OnSaveChanged(string key)
    {
        if (key == SaveKeys.Amount || key.Length == 0) ShowAmounts();
    }

    void SetFlag(int row, bool shown)
    {
        switch (row)
        {
            case 1: claim1 = shown; break;
            case 2: claim2 = shown; break;
            case 3: claim3 = shown; break;
            case 4: claim4 = shown; break;
            case 5: claim5 = shown; break;
            case 6: claim6 = shown; break;
            case 7: claim7 = shown; break;
        }
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["due"] = Table.Where(r => IsDue(r) && !IsClaimed(r.Row)).Select(r => r.Row).ToArray();
        fields["claimed"] = Table.Where(r => IsClaimed(r.Row)).Select(r => r.Row).ToArray();
    }
}

/// <param name="Stage">The mission stage that makes a progress row due (0 for a train row).</param>
/// <param name="Train">The train index (2 is train 3, 4 is train 5) whose ownership makes the row due, 0 for a progress row.</param>
public sealed record Achievement(int Row, int Stage, int Train, int Reward);
