/*
 * Builds two dialogs on a canvas, one for a single rewarded video and one for a store of video
 * offers, each with the button that opens it. Both follow one path: create the dialog, attach the
 * script that handles its clicks, lay out a card, then create the opening button on the canvas
 * with the dialog's open method as its click handler. The main menu entry point calls both
 * builders and then decorates the store button. Offer sizes and payouts come from two static
 * arrays read by index.
 */
using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Menus;

namespace Coaster.Game.Scenes;

/// <summary>
/// The coin store and the free-coins panel, put on a screen's canvas: "FreeCoins" opening "RewardedVideo" (Watch,
/// Close), and "StoreButton" opening "StorePanel" (Money, Close, Offer1..Offer3 with Watch, Progress and Reward).
/// </summary>
public static class StorePanels
{
    /// <summary>The offers: videos needed and coins paid.</summary>
    public static readonly int[] Videos = [3, 5, 10];
    /// <summary>
    /// Paired with Videos by index, so 3 videos pay 500, 5 pay 1000 and 10 pay 2500. AddStore loops
    /// over the length of Videos, so a shorter Rewards would throw an index error there.
    /// </summary>
    public static readonly int[] Rewards = [500, 1000, 2500];

    static readonly Color Grey = Color.FromHex("#5b6b8c");
    static readonly Color Gold = Color.FromHex("#b8860b");

    /// <summary>The "Free coins" button (shown while a video is ready) and its panel, paying <paramref name="coins"/>.</summary>
    public static RewardedVideoPanel AddFreeCoins(SceneObject canvas, RectLayout button, int coins, bool isMainMenu, bool isBusSelection)
    {
        // The dialog comes first because the button that opens it needs its Open method as a
        // handler.
        var dialog = canvas.CreateDialog("RewardedVideo");
        var panel = dialog.Owner.AddComponent<RewardedVideoPanel>();
        panel.isMainMenu = isMainMenu;
        panel.isBusSelection = isBusSelection;
        var card = Card(dialog.Owner, 560, 380, "FREE COINS", UiKit.Sun);
        CoinIcon(card, UiKit.At(Anchor.Top, -70, 124, 64, 64));
        // The amount is only printed here; the panel script receives the two flags but not this
        // number.
        card.CreateLabel("Amount", UiKit.At(Anchor.Top, 40, 120, 200, 72), "+" + coins.ToString(CultureInfo.InvariantCulture), 60f, UiKit.Sun);
        card.CreateLabel("Line", UiKit.At(Anchor.Top, 0, 206, 520, 40), "Watch a short video to the end", 28f, UiKit.Ink, outline: false);
        // Watch and Close are children of the dialog, not of the card, so their offsets count from
        // the dialog's centre: 130 either way at 230 wide leaves a gap of 30 between them.
        dialog.Owner.CreateButton("Watch", UiKit.At(Anchor.Center, -130, 110, 230, 70), "WATCH", UiKit.Go, 32f, panel.RewardedAd);
        dialog.Owner.CreateButton("Close", UiKit.At(Anchor.Center, 130, 110, 230, 70), "CLOSE", Grey, 32f, panel.Back);
        dialog.Owner.GetComponent<Canvas>()!.FirstFocus = dialog.Owner.Find("Watch")!.GetComponent<Button>();

        var open = canvas.CreateButton("FreeCoins", button, null, UiKit.Go, 26f, dialog.Open);
        CoinIcon(open.Owner, UiKit.At(Anchor.Left, 14, 0, 40, 40));
        open.Owner.CreateLabel("Label", UiRect.Stretch(new Margins(52, 0, 0, 0)), "FREE COINS", 26f);
        open.Owner.SetActive(false);
        // The component sits on the canvas and is handed the button's object, which starts
        // inactive, so hiding the button does not switch the component off with it.
        canvas.AddComponent<FreeCoinsButton>().Button = open.Owner;
        return panel;
    }

    /// <summary>
    /// The main menu's part: "Free coins" under the coin badge (100 coins a video), the store as a round button beside
    /// the prizes, and the ad moment of leaving the menu on its loading overlay.
    /// </summary>
    public static void AddToMainMenu(SceneObject canvas, SceneObject? loading)
    {
        AddFreeCoins(canvas, UiKit.At(Anchor.TopLeft, 30, 106, 240, 60), MainMenu.RewardedCoins, isMainMenu: true, isBusSelection: false);
        AddStore(canvas, UiKit.At(Anchor.TopRight, -336, 20, 92, 92), caption: null);
        // AddStore returns the script rather than the button, so the button is looked up by name;
        // the name here must match the one AddStore gives it.
        var button = canvas.Require<Button>("StoreButton").Owner;
        CoinIcon(button, UiKit.At(Anchor.Top, 0, 12, 48, 48));
        button.CreateLabel("Label", UiKit.At(Anchor.Bottom, 0, -6, 92, 22), "STORE", 16f);
        if (loading is not null) Ads.AdPlacements.Place(loading, Ads.AdLocation.MainMenu, y: -96f);
    }

    /// <summary>The store button and the store with its three offers.</summary>
    public static StoreScript AddStore(SceneObject canvas, RectLayout button, string? caption = "STORE")
    {
        var dialog = canvas.CreateDialog("StorePanel");
        var store = dialog.Owner.AddComponent<StoreScript>();
        var card = Card(dialog.Owner, 1000, 560, "COIN STORE", UiKit.Calm);
        card.CreateLabel("Line", UiKit.At(Anchor.Top, 0, 104, 900, 36), "Watch videos to the end and collect coins", 26f, UiKit.Ink, outline: false);

        var balance = dialog.Owner.CreatePanel("Balance", UiKit.At(Anchor.Center, 360, -234, 220, 60), new Color(0.08f, 0.1f, 0.2f, 0.85f), 30f);
        CoinIcon(balance.Owner, UiKit.At(Anchor.Left, 10, 0, 42, 42));
        store.money = dialog.Owner.CreateLabel("Money", UiKit.At(Anchor.Center, 390, -234, 150, 60), "0", 32f, UiKit.Sun, align: HorizontalAlign.Left);

        store.numberOfvideo = Videos;
        store.reward = Rewards;
        // Both label arrays take their length from Videos and are filled in the loop below, so
        // slot k belongs to offer k.
        store.watchvideoCount = new TextLabel?[Videos.Length];
        store.rewardText = new TextLabel?[Videos.Length];
        for (var k = 0; k < Videos.Length; k++)
        {
            // A for loop shares one k between its passes, so a handler capturing k itself would
            // see 3 after the loop. The copy keeps 0, 1 or 2 for each button.
            var no = k;
            // Names count from 1 while indexes count from 0. The tiles sit at -310, 0 and 310,
            // which leaves 30 between them at 280 wide; the k - 1 centres the row only for three
            // offers.
            var tile = dialog.Owner.CreatePanel("Offer" + (k + 1).ToString(CultureInfo.InvariantCulture),
                UiKit.At(Anchor.Center, (k - 1) * 310f, 20, 280, 330), Color.White, 24f, UiKit.Calm.WithAlpha(0.6f), Color.FromHex("#e8eef9"));
            tile.BorderWidth = 4f;
            var o = tile.Owner;
            o.CreateLabel("Caption", UiKit.At(Anchor.Top, 0, 18, 260, 40), Videos[k].ToString(CultureInfo.InvariantCulture) + " VIDEOS", 30f, UiKit.Calm);
            CoinIcon(o, UiKit.At(Anchor.Top, -84, 78, 52, 52));
            store.rewardText[k] = o.CreateLabel("Reward", UiKit.At(Anchor.Top, 42, 72, 170, 64), Rewards[k].ToString(CultureInfo.InvariantCulture), 48f, UiKit.Sun,
                align: HorizontalAlign.Left);
            store.watchvideoCount[k] = o.CreateLabel("Progress", UiKit.At(Anchor.Top, 0, 158, 260, 44), "0 / " + Videos[k].ToString(CultureInfo.InvariantCulture),
                34f, UiKit.Ink, outline: false);
            o.CreateButton("Watch", UiKit.At(Anchor.Bottom, 0, -22, 220, 70), "WATCH", UiKit.Go, 32f, () => store.ShowRewardedAd(no));
        }
        dialog.Owner.CreateButton("Close", UiKit.At(Anchor.Center, 0, 236, 240, 64), "CLOSE", Grey, 30f, dialog.Close);
        canvas.CreateButton("StoreButton", button, caption, UiKit.Calm, 28f, dialog.Open);
        return store;
    }

    /// <summary>A dialog's card under a coloured header, centred a little above the middle; its contents go on it.</summary>
    static SceneObject Card(SceneObject dialog, float width, float height, string title, Color accent)
    {
        var card = dialog.CreatePanel("Card", UiKit.At(Anchor.Center, 0, 0, width, height), UiKit.Card, 28f, accent, Color.FromHex("#efe4c8"));
        card.BorderWidth = 6f;
        card.Owner.CreatePanel("Header", UiKit.At(Anchor.Top, 0, 0, width, 92), accent, 28f, null, accent.Scaled(0.8f));
        card.Owner.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 14, width - 20, 64), title, 50f);
        return card.Owner;
    }

    /// <summary>
    /// The corner radius is half the width, so a square layout gives a circle: 64 by 64 gets a
    /// radius of 32. A layout that is not square would not come out round.
    /// </summary>
    static void CoinIcon(SceneObject parent, RectLayout layout)
    {
        var icon = parent.CreatePanel("Coin", layout, UiKit.Sun, layout.Size.X / 2f, Gold);
        icon.GradientBottom = Color.FromHex("#f59e0b");
    }
}
