using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Scenes;

/// <summary>Pieces of the game's screens built from the kit that several screens share.</summary>
public static class GameUi
{
    /// <summary>
    /// The coin balance in a dark pill with a gold coin: the number (child "Amount") follows the save store, so it
    /// is right wherever coins are won or spent.
    /// </summary>
    public static SavedNumberLabel CreateCoinBadge(this SceneObject parent, string name, RectLayout layout)
    {
        var badge = parent.CreatePanel(name, layout, new Color(0.08f, 0.1f, 0.2f, 0.55f), layout.Size.Y / 2f);
        var icon = badge.Owner.CreatePanel("CoinIcon", UiKit.At(Anchor.Left, 12, 0, 44, 44), UiKit.Sun, 22f, Color.FromHex("#b8860b"));
        icon.GradientBottom = Color.FromHex("#f59e0b");
        return badge.Owner.CreateSavedNumber("Amount", UiRect.Stretch(new Margins(66, 0, 12, 0)), SaveKeys.Amount, 34f, UiKit.Sun,
            HorizontalAlign.Left);
    }
}
