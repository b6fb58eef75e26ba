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

    /// <summary>The warm tile an icon sits on.</summary>
    static readonly Color Tile = Color.FromHex("#e9dfc6");

    /// <param name="canvas">The menu's canvas object.</param>
    /// <param name="fixedEntries">Entries the more-apps page shows until its catalogue's first icon is on disk.</param>
    /// <param name="logOn">Whether the handlers log their progress.</param>
    public static Parts Build(SceneObject canvas, IReadOnlyList<ItemElement>? fixedEntries = null, bool logOn = true)
    {
        var handlers = canvas.CreateGroup("CrossPromo", UiRect.Stretch());
        var promo = BuildPromoCard(canvas, handlers, logOn);
        var native = BuildNativeCard(canvas, handlers, logOn);
        var (more, page) = BuildMoreApps(canvas, fixedEntries, logOn);
        return new Parts(promo, native, more, page);
    }

    static SelfCrossPromotionHandler BuildPromoCard(SceneObject canvas, SceneObject handlers, bool logOn)
    {
        var card = CardPanel(canvas, "Promo", UiKit.At(Anchor.Right, -28, -10, 270, 340));
        card.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 18, 250, 36), "TRY THIS GAME!", 28f, UiKit.Sun);
        card.CreatePanel("IconTile", UiKit.At(Anchor.Top, 0, 64, 150, 150), Tile, 22f, UiKit.Ink.WithAlpha(0.25f));
        var image = Icon(card, "PromoImage", UiKit.At(Anchor.Top, 0, 75, 128, 128));
        var play = card.CreateButton("PlayBtn", UiKit.At(Anchor.BottomLeft, 18, -20, 150, 70), "PLAY", UiKit.Go, 32f);
        var ok = card.CreateButton("OkBtn", UiKit.At(Anchor.BottomRight, -18, -20, 80, 70), "OK", UiKit.Calm, 30f);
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
        var card = CardPanel(canvas, "NativeAd", UiKit.At(Anchor.Left, 28, -10, 250, 300));
        card.CreatePanel("IconTile", UiKit.At(Anchor.Top, 0, 28, 150, 150), Tile, 22f, UiKit.Ink.WithAlpha(0.25f));
        var image = Icon(card, "PromoImage", UiKit.At(Anchor.Top, 0, 39, 128, 128));
        image.Enabled = false;
        // The image's first child is its caption, shown with it.
        var badge = image.Owner.CreatePanel("Badge", UiKit.At(Anchor.TopLeft, -30, -22, 56, 30), UiKit.Sun, 10f, UiKit.Ink.WithAlpha(0.6f));
        badge.Owner.CreateLabel("Text", UiRect.Stretch(), "AD", 20f, UiKit.Ink, outline: false);
        badge.Owner.SetActive(false);
        var play = card.CreateButton("PlayBtn", UiKit.At(Anchor.Bottom, 0, -22, 190, 70), "GET IT", UiKit.Go, 30f);
        var cross = card.CreateButton("Cross", UiKit.At(Anchor.TopRight, 14, -14, 46, 46), "X", UiKit.Stop, 24f, () => card.SetActive(false));
        cross.Owner.GetComponent<Panel>()!.CornerRadius = 23f;
        cross.Owner.SetActive(false);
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
        var root = canvas.CreateGroup("MoreApps", UiRect.Stretch());
        var open = root.CreateButton("Button", UiKit.At(Anchor.BottomRight, -28, -24, 270, 76), "MORE GAMES", UiKit.Calm, 32f);

        // The page is a dialog: it covers the menu, Back or its cross closes it, and the keys move through its entries.
        var page = root.CreateDialog("Page");
        var sheet = page.Owner;
        CardPanel(sheet, "Card", UiKit.At(Anchor.Center, 0, 0, 640, 600));
        sheet.CreateLabel("Title", UiKit.At(Anchor.Center, 0, -250, 560, 60), "MORE GAMES", 44f, UiKit.Sun);
        var scroll = sheet.CreatePanel("Scroll", UiKit.At(Anchor.Center, 0, 30, 590, 460), Color.Clear);
        scroll.RaycastTarget = true;
        scroll.Owner.GetComponent<UiRect>()!.ClipsChildren = true;
        var fitter = scroll.Owner.CreateGroup("Fitter", new RectLayout(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, Vector2.Zero));
        scroll.Owner.AddComponent<ScrollView>().Content = fitter.GetComponent<UiRect>();
        var close = sheet.CreateButton("Close", UiKit.At(Anchor.Center, 292, -272, 56, 56), "X", UiKit.Stop, 28f, page.Close);
        close.Owner.GetComponent<Panel>()!.CornerRadius = 28f;
        open.Clicked.AddListener(page.Open);

        var list = root.AddComponent<MoreAppsScrollController>();
        list._fitter = fitter;
        list._itemPrefab = BuildEntry;
        if (fixedEntries is { Count: > 0 }) root.AddComponent<ItemLoader>().AndroidApps = fixedEntries.ToArray();
        var handler = root.AddComponent<MoreAppsHandler>();
        handler.logOn = logOn;
        handler._moreAppsBtn = open;
        return (handler, sheet);
    }

    /// <summary>One entry of the page: the icon on its tile, the game's name, and a button to its store page.</summary>
    static ItemView BuildEntry(SceneObject fitter, string name)
    {
        var row = fitter.CreatePanel(name, UiKit.At(Anchor.Top, 0, 0, 560, 120), Color.White, 20f, UiKit.Ink.WithAlpha(0.2f), UiKit.Card);
        row.Owner.CreatePanel("Tile", UiKit.At(Anchor.Left, 10, 0, 104, 104), Tile, 16f);
        var view = row.Owner.AddComponent<ItemView>();
        view.icon = Icon(row.Owner, "Icon", UiKit.At(Anchor.Left, 14, 0, 96, 96));
        view.appName = row.Owner.CreateLabel("Name", UiKit.At(Anchor.Left, 130, 0, 250, 60), "", 30f, UiKit.Ink, outline: false, align: HorizontalAlign.Left);
        view.btn = row.Owner.CreateButton("Button", UiKit.At(Anchor.Right, -14, 0, 150, 70), "GET", UiKit.Go, 30f);
        return view;
    }

    /// <summary>A light rounded card with a dark rim that takes the pointer, so clicks on it do not reach the menu below.</summary>
    static SceneObject CardPanel(SceneObject parent, string name, RectLayout layout)
    {
        var p = parent.CreatePanel(name, layout, UiKit.Card, 26f, UiKit.Ink.WithAlpha(0.55f), Tile);
        p.RaycastTarget = true;
        return p.Owner;
    }

    /// <summary>A downloaded icon: drawn at its own pixel size, never stretched or blurred.</summary>
    static UiImage Icon(SceneObject parent, string name, RectLayout layout)
    {
        var image = parent.CreateImage(name, layout, null);
        image.NativeSize = true;
        image.PreserveAspect = true;
        return image;
    }
}
