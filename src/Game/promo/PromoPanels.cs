using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Promo;

/// <summary>
/// Puts the maker's other games on a menu canvas: the promotion card (Canvas/Promo), the native-ad card
/// (Canvas/NativeAd), and the "More games" button with its scrolling page (Canvas/MoreApps). The two cards
/// stay hidden until their catalogue has a game to show, and the button until the page has an entry, so a
/// game without a promotion server shows none of them. The handlers live on Canvas/CrossPromo and
/// Canvas/MoreApps.
/// </summary>
public static class PromoPanels
{
    public sealed record Parts(SelfCrossPromotionHandler Promo, NativeAdsHandler NativeAd, MoreAppsHandler MoreApps, SceneObject Page);

    static readonly Color Ink = Color.FromHex("#1b1f3b");
    static readonly Color Card = Color.FromHex("#fdf6e3");
    static readonly Color Tile = Color.FromHex("#e9dfc6");
    static readonly Color Go = Color.FromHex("#2eb82e");
    static readonly Color Calm = Color.FromHex("#2f7de1");
    static readonly Color Stop = Color.FromHex("#e0342b");
    static readonly Color Sun = Color.FromHex("#ffc21a");

    /// <param name="canvas">The menu's canvas object.</param>
    /// <param name="fixedEntries">Entries the more-apps page shows until its catalogue's first icon is on disk.</param>
    /// <param name="logOn">Whether the handlers log their progress.</param>
    public static Parts Build(SceneObject canvas, IReadOnlyList<ItemElement>? fixedEntries = null, bool logOn = true)
    {
        var handlers = Group(canvas, "CrossPromo", UiRect.Stretch());
        var promo = BuildPromoCard(canvas, handlers, logOn);
        var native = BuildNativeCard(canvas, handlers, logOn);
        var (more, page) = BuildMoreApps(canvas, fixedEntries, logOn);
        return new Parts(promo, native, more, page);
    }

    static SelfCrossPromotionHandler BuildPromoCard(SceneObject canvas, SceneObject handlers, bool logOn)
    {
        var card = CardPanel(canvas, "Promo", At(Anchor.Right, -28, -10, 270, 340));
        Label(card, "Title", At(Anchor.Top, 0, 18, 250, 36), "TRY THIS GAME!", 28f, Sun);
        Panel(card, "IconTile", At(Anchor.Top, 0, 64, 150, 150), Tile, 22f, Ink.WithAlpha(0.25f));
        var image = Image(card, "PromoImage", At(Anchor.Top, 0, 75, 128, 128));
        var play = Button(card, "PlayBtn", At(Anchor.BottomLeft, 18, -20, 150, 70), "PLAY", Go, 32f);
        var ok = Button(card, "OkBtn", At(Anchor.BottomRight, -18, -20, 80, 70), "OK", Calm, 30f);
        card.SetActive(false);

        var handler = handlers.AddComponent<SelfCrossPromotionHandler>();
        handler.logOn = logOn;
        handler.PromoImage = image;
        handler.PlayBtn = play;
        handler.OkBtn = ok;
        handler.PromoWindow = card;
        return handler;
    }

    static NativeAdsHandler BuildNativeCard(SceneObject canvas, SceneObject handlers, bool logOn)
    {
        var card = CardPanel(canvas, "NativeAd", At(Anchor.Left, 28, -10, 250, 300));
        Panel(card, "IconTile", At(Anchor.Top, 0, 28, 150, 150), Tile, 22f, Ink.WithAlpha(0.25f));
        var image = Image(card, "PromoImage", At(Anchor.Top, 0, 39, 128, 128));
        image.Enabled = false;
        // The image's first child is its caption, shown with it.
        var badge = Panel(image.Owner, "Badge", At(Anchor.TopLeft, -30, -22, 56, 30), Sun, 10f, Ink.WithAlpha(0.6f));
        Label(badge.Owner, "Text", UiRect.Stretch(), "AD", 20f, Ink, outline: false);
        badge.Owner.SetActive(false);
        var play = Button(card, "PlayBtn", At(Anchor.Bottom, 0, -22, 190, 70), "GET IT", Go, 30f);
        var cross = Button(card, "Cross", At(Anchor.TopRight, 14, -14, 46, 46), "X", Stop, 24f);
        cross.Owner.GetComponent<Panel>()!.CornerRadius = 23f;
        cross.Owner.SetActive(false);
        cross.Clicked.AddListener(() => card.SetActive(false));
        card.SetActive(false);

        var handler = handlers.AddComponent<NativeAdsHandler>();
        handler.logOn = logOn;
        handler.PromoImage = image;
        handler.PlayBtn = play;
        handler.crossButton = cross.Owner;
        handler.Card = card;
        return handler;
    }

    static (MoreAppsHandler, SceneObject) BuildMoreApps(SceneObject canvas, IReadOnlyList<ItemElement>? fixedEntries, bool logOn)
    {
        var root = Group(canvas, "MoreApps", UiRect.Stretch());
        var open = Button(root, "Button", At(Anchor.BottomRight, -28, -24, 270, 76), "MORE GAMES", Calm, 32f);

        var page = Group(root, "Page", UiRect.Stretch());
        var dim = page.AddComponent<Panel>();
        dim.Color = new Color(0.03f, 0.04f, 0.1f, 0.62f);
        dim.RaycastTarget = true;
        CardPanel(page, "Card", At(Anchor.Center, 0, 0, 640, 600));
        Label(page, "Title", At(Anchor.Center, 0, -250, 560, 60), "MORE GAMES", 44f, Sun);
        var scroll = Group(page, "Scroll", At(Anchor.Center, 0, 20, 580, 440));
        var fitter = Group(scroll, "Fitter", new RectLayout(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, Vector2.Zero));
        var close = Button(page, "Close", At(Anchor.Center, 292, -272, 56, 56), "X", Stop, 28f);
        close.Owner.GetComponent<Panel>()!.CornerRadius = 28f;
        close.Clicked.AddListener(() => page.SetActive(false));
        open.Clicked.AddListener(() => page.SetActive(true));
        page.SetActive(false);

        var list = root.AddComponent<MoreAppsScrollController>();
        list._fitter = fitter;
        list._itemPrefab = BuildEntry;
        if (fixedEntries is { Count: > 0 }) root.AddComponent<ItemLoader>().AndroidApps = fixedEntries.ToArray();
        var handler = root.AddComponent<MoreAppsHandler>();
        handler.logOn = logOn;
        handler._moreAppsBtn = open;
        return (handler, page);
    }

    /// <summary>One entry of the page: the icon on its tile, the game's name, and a button to its store page.</summary>
    static ItemView BuildEntry(SceneObject fitter, string name)
    {
        var row = Panel(fitter, name, At(Anchor.Top, 0, 0, 560, 120), Color.White, 20f, Ink.WithAlpha(0.2f));
        row.GradientBottom = Card;
        Panel(row.Owner, "Tile", At(Anchor.Left, 10, 0, 104, 104), Tile, 16f);
        var view = row.Owner.AddComponent<ItemView>();
        view.icon = Image(row.Owner, "Icon", At(Anchor.Left, 14, 0, 96, 96));
        view.appName = Label(row.Owner, "Name", At(Anchor.Left, 130, 0, 250, 60), "", 30f, Ink, outline: false);
        view.appName.HorizontalAlign = HorizontalAlign.Left;
        view.btn = Button(row.Owner, "Button", At(Anchor.Right, -14, 0, 150, 70), "GET", Go, 30f);
        return view;
    }

    // ---- small parts in the menu's look ----

    static RectLayout At(Anchor anchor, float x, float y, float width, float height) =>
        UiRect.Anchored(anchor, new Vector2(x, y), new Vector2(width, height));

    static SceneObject Group(SceneObject parent, string name, RectLayout layout)
    {
        var o = parent.World.Create(name, parent);
        o.AddComponent<UiRect>().Layout = layout;
        return o;
    }

    static Panel Panel(SceneObject parent, string name, RectLayout layout, Color color, float corner, Color? border = null)
    {
        var p = Group(parent, name, layout).AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = corner;
        p.BorderColor = border;
        p.BorderWidth = 3f;
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>A light rounded card with a dark rim that takes the pointer, so clicks on it do not reach the menu below.</summary>
    static SceneObject CardPanel(SceneObject parent, string name, RectLayout layout)
    {
        var p = Panel(parent, name, layout, Card, 26f, Ink.WithAlpha(0.55f));
        p.GradientBottom = Tile;
        p.RaycastTarget = true;
        return p.Owner;
    }

    static UiImage Image(SceneObject parent, string name, RectLayout layout)
    {
        var image = Group(parent, name, layout).AddComponent<UiImage>();
        image.Color = Color.White;
        image.NativeSize = true;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    static TextLabel Label(SceneObject parent, string name, RectLayout layout, string text, float size, Color color, bool outline = true)
    {
        var l = Group(parent, name, layout).AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Bold = true;
        l.Color = color;
        l.WordWrap = false;
        if (outline)
        {
            l.OutlineColor = Ink;
            l.OutlineWidth = 2f;
            l.ShadowColor = new Color(0, 0, 0, 0.35f);
            l.ShadowOffset = new Vector2(0, 3);
        }
        return l;
    }

    static Button Button(SceneObject parent, string name, RectLayout layout, string caption, Color face, float textSize)
    {
        var o = Group(parent, name, layout);
        var panel = o.AddComponent<Panel>();
        panel.Color = face;
        panel.GradientBottom = face.Scaled(0.78f);
        panel.CornerRadius = 18f;
        panel.BorderColor = face.Scaled(0.55f);
        panel.BorderWidth = 3f;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = panel;
        Label(o, "Label", UiRect.Stretch(), caption, textSize, Color.White);
        return button;
    }
}
