using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Gameplay;

/// <summary>A label on its own object that always shows the coin balance.</summary>
public sealed class AllCoins : Component
{
    TextLabel? label;

    public override void OnCreated() => label = GetComponent<TextLabel>();

    public override void OnFrame()
    {
        if (label is null) return;
        // The text is made again only when the balance changed or something else wrote the label.
        var amount = World.Saves.GetInt(SaveKeys.Amount);
        if (amount == shownAmount && ReferenceEquals(label.Text, shownText)) return;
        label.Text = amount.ToString(CultureInfo.InvariantCulture);
        (shownAmount, shownText) = (amount, label.Text);
    }

    int shownAmount;
    string? shownText;
}
