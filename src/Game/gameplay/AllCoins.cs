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
        if (label is not null) label.Text = World.Saves.GetInt(SaveKeys.Amount).ToString(CultureInfo.InvariantCulture);
    }
}
