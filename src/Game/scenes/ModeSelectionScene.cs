using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Menus;

namespace Coaster.Game.Scenes;

/// <summary>
/// The mode screen "ModeSelection": four big cards (mission, free ride, licence, career) under the coin balance. The
/// mission and career cards carry a lock overlay ("Lock", their last child, drawn on top), which covers the card,
/// takes its presses and holds the buy button with the price.
/// </summary>
public static class ModeSelectionScene
{
    sealed record ModeCard(string Name, string Title, string Icon, string Line1, string Line2, Color Face, int Price);

    static readonly ModeCard[] Cards =
    [
        new("Mission", "MISSION", "\u2605", "25 levels, each", "harder than the last", UiKit.Calm, ModeSelection.MissionPrice),
        new("FreeRide", "FREE RIDE", "\u25B6", "A random track:", "grab the coins in time", UiKit.Go, 0),
        new("Licence", "LICENCE", "\u2713", "Show the examiner", "you can drive", Color.FromHex("#8e44ad"), 0),
        new("Career", "CAREER", "\u2191", "Fifty rides from", "rookie to legend", MenuScreens.Orange, ModeSelection.CareerPrice),
    ];

    const float CardWidth = 272f;
    const float CardHeight = 390f;
    const float Gap = 24f;

    public static void Build(World world)
    {
        var root = world.Create("ModeSelection");
        var screen = root.AddComponent<ModeSelection>();
        screen.audiosource = root.AddComponent<AudioSource>();
        screen.ButtonSound = AudioClip.Named(ClipNames.Click);

        var canvas = world.CreateCanvas(menu: true);
        canvas.Back.AddListener(screen.ButtonsSoundPlay);
        canvas.Back.AddListener(screen.Back);
        var c = canvas.Owner;
        MenuScreens.Backdrop(c);
        MenuScreens.Header(c, "CHOOSE A MODE", "\u2190 \u2192 choose    ENTER play    ESC back");
        MenuScreens.BackButton(c, screen.ButtonsSoundPlay, screen.Back);
        var badge = c.CreateCoinBadge("CoinBadge", UiKit.At(Anchor.TopLeft, 196, 24, 210, 64));
        screen.TotalAmounts = badge.Owner.GetComponent<TextLabel>();

        var modes = c.CreateGroup("Modes", UiKit.At(Anchor.Center, 0, 20, 4 * CardWidth + 3 * Gap, CardHeight));
        Action[] entries = [screen.Mission, screen.FreeMode, screen.LicenseMode, screen.CareerMode];
        Action?[] purchases = [screen.MissionPurchase, null, null, screen.CareerPurchase];
        var buttons = new Button[Cards.Length];
        var glow = modes.AddComponent<FocusGlow>();
        glow.Cards = new SceneObject?[Cards.Length];
        glow.Glows = new SceneObject?[Cards.Length];
        for (var i = 0; i < Cards.Length; i++)
        {
            var x = (i - (Cards.Length - 1) / 2f) * (CardWidth + Gap);
            // The glow goes first, so that it lies behind its card.
            var halo = modes.CreatePanel("Glow" + Cards[i].Name, UiKit.At(Anchor.Center, x, 0, CardWidth + 26, CardHeight + 26), UiKit.Sun.WithAlpha(0.55f), 42f);
            halo.Owner.SetActive(false);
            buttons[i] = BuildCard(modes, Cards[i], x, screen, entries[i], purchases[i]);
            glow.Cards[i] = buttons[i].Owner;
            glow.Glows[i] = halo.Owner;
        }
        screen.MissionMode = buttons[0].Owner;
        screen.Careermode = buttons[3].Owner;

        // The first key lands on the first mode that can be played.
        canvas.FirstFocus = world.Saves.GetInt(SaveKeys.MissionUnlock) == 1 ? buttons[0] : buttons[1];

        screen.Loading = MenuScreens.LoadingOverlay(c, "LOADING...");
        Ads.AdPlacements.Place(screen.Loading, Ads.AdLocation.Selection, y: -96f);
    }

    static Button BuildCard(SceneObject modes, ModeCard m, float x, ModeSelection screen, Action enter, Action? purchase)
    {
        var card = modes.CreateButton(m.Name, UiKit.At(Anchor.Center, x, 0, CardWidth, CardHeight), null, m.Face, 30f, screen.ButtonsSoundPlay, enter);
        var face = card.Owner.GetComponent<Panel>()!;
        face.CornerRadius = 30f;
        face.BorderColor = Color.White.WithAlpha(0.85f);
        face.BorderWidth = 4f;
        face.GradientBottom = m.Face.Scaled(0.55f);

        var body = card.Owner.CreateGroup("Face", UiRect.Stretch());
        body.CreatePanel("Shine", UiKit.At(Anchor.Top, 0, 10, CardWidth - 24, 150), Color.White.WithAlpha(0.12f), 24f);
        var medal = body.CreatePanel("Medal", UiKit.At(Anchor.Top, 0, 34, 132, 132), Color.White.WithAlpha(0.95f), 66f, m.Face.Scaled(0.6f),
            Color.FromHex("#dfe6f3"));
        medal.BorderWidth = 6f;
        medal.Owner.CreateLabel("Icon", UiRect.Stretch(), m.Icon, 72f, m.Face, outline: false);
        body.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 186, CardWidth - 16, 52), m.Title, 40f);
        body.CreateLabel("Line1", UiKit.At(Anchor.Top, 0, 244, CardWidth - 16, 30), m.Line1, 22f, Color.White.WithAlpha(0.92f), outline: false);
        body.CreateLabel("Line2", UiKit.At(Anchor.Top, 0, 272, CardWidth - 16, 30), m.Line2, 22f, Color.White.WithAlpha(0.92f), outline: false);
        var play = body.CreatePanel("Play", UiKit.At(Anchor.Bottom, 0, -22, 180, 52), Color.White.WithAlpha(0.22f), 26f, Color.White.WithAlpha(0.7f));
        play.Owner.CreateLabel("Text", UiRect.Stretch(), "PLAY \u25B6", 28f);

        // The lock comes last, so that it is drawn over the face and catches the pointer before it.
        if (purchase is not null) BuildLock(card.Owner.CreateGroup(ModeSelection.LockName, UiRect.Stretch()), m, screen, purchase);
        return card;
    }

    /// <summary>
    /// The overlay of a locked mode: a dark pane over the whole card that catches the pointer (a button that is not
    /// interactable, so a press there goes nowhere), a padlock, and the buy button with its price.
    /// </summary>
    static void BuildLock(SceneObject lockRoot, ModeCard m, ModeSelection screen, Action purchase)
    {
        var shade = lockRoot.CreatePanel("Shade", UiRect.Stretch(), new Color(0.07f, 0.09f, 0.2f, 1f), 30f, Color.White.WithAlpha(0.3f), new Color(0.03f, 0.04f, 0.1f, 1f));
        shade.RaycastTarget = true;
        var blocker = lockRoot.AddComponent<Button>();
        blocker.Interactable = false;
        blocker.TargetGraphic = null;
        MenuScreens.Padlock(lockRoot, "Padlock", UiKit.At(Anchor.Top, 0, 70, 110, 110), 110f);
        lockRoot.CreateLabel("Locked", UiKit.At(Anchor.Top, 0, 196, CardWidth - 16, 44), m.Title, 38f, Color.White.WithAlpha(0.8f));
        lockRoot.CreateLabel("Hint", UiKit.At(Anchor.Top, 0, 244, CardWidth - 16, 30), "Unlock it for good", 22f, Color.White.WithAlpha(0.8f), outline: false);
        var buy = lockRoot.CreateButton("Buy", UiKit.At(Anchor.Bottom, 0, -22, 220, 64), null, UiKit.Sun, 30f, screen.ButtonsSoundPlay, purchase);
        var coin = buy.Owner.CreatePanel("Coin", UiKit.At(Anchor.Left, 22, 0, 36, 36), Color.FromHex("#ffe27a"), 18f, Color.FromHex("#b8860b"));
        coin.GradientBottom = Color.FromHex("#f59e0b");
        buy.Owner.CreateLabel("Price", UiKit.At(Anchor.Left, 68, 0, 130, 52), m.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 34f,
            align: HorizontalAlign.Left);
    }
}
