using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Services.Ads;

/// <summary>
/// The banner layer, kept across loads, under the full-screen ad and above the game. The AdMob banner shows
/// while its current view is loaded and not hidden, at its anchor and size (reference pixels: Banner 320 x 50,
/// SmartBanner the full width x 50, MediumRectangle 300 x 250, IABBanner 468 x 60, Leaderboard 728 x 90); the
/// AppLovin banner at the bottom centre while shown. Pressing a banner is its click-through. While a modal dialog
/// is open the layer sits just under the lowest open one, dimmed with the screen behind it, so a banner never
/// covers a dialog's buttons nor takes the presses meant for them.
/// </summary>
public sealed class AdBanners : Component, IStateFields
{
    public const int SortOrder = 900;

    sealed class Slot
    {
        public required SceneObject Root;
        public required Panel Back;
        public required UiImage Art;
        public required TextLabel Title;
        public required TextLabel Line;
        public required TextLabel Tag;
        public AdCreative? Shown;
        public Vector2 Size;
    }

    Slot adMob = null!, appLovin = null!;
    AdNetworks? networks;
    Canvas canvas = null!;

    internal static AdBanners Create(World world)
    {
        var canvas = world.CreateCanvas("AdBanners", SortOrder);
        canvas.Owner.KeepAcrossLoads = true;
        var banners = canvas.Owner.AddComponent<AdBanners>();
        banners.canvas = canvas;
        banners.adMob = MakeSlot(canvas.Owner, "AdMob", banners.ClickAdMob);
        banners.appLovin = MakeSlot(canvas.Owner, "AppLovin", banners.ClickAppLovin);
        return banners;
    }

    internal void Attach(AdNetworks owner) => networks = owner;

    static Slot MakeSlot(SceneObject canvas, string name, Action click)
    {
        var back = canvas.CreatePanel(name, UiRect.Anchored(Anchor.Bottom, Vector2.Zero, new(320, 50)), Color.White, 8);
        back.BorderColor = new Color(1, 1, 1, 0.7f);
        back.BorderWidth = 2;
        back.RaycastTarget = true;
        back.Owner.AddComponent<Button>().Clicked.AddListener(click);
        var o = back.Owner;
        var art = o.CreateImage("Art", UiRect.Anchored(Anchor.Left, new(4, 0), new(70, 42)), null);
        art.RaycastTarget = false;
        var title = o.CreateLabel("Title", UiRect.Anchored(Anchor.TopLeft, new(80, 3), new(200, 24)), "", 20, align: HorizontalAlign.Left);
        title.Bold = true;
        title.WordWrap = false;
        var line = o.CreateLabel("Line", UiRect.Anchored(Anchor.BottomLeft, new(80, -3), new(200, 20)), "", 14, bold: false, outline: false, align: HorizontalAlign.Left);
        line.WordWrap = false;
        var tag = o.CreateLabel("Tag", UiRect.Anchored(Anchor.TopRight, new(-6, 3), new(30, 16)), "Ad", 13, Color.FromHex("#ffc21a"), outline: false);
        tag.Bold = true;
        o.SetActive(false);
        return new Slot { Root = o, Back = back, Art = art, Title = title, Line = line, Tag = tag };
    }

    /// <summary>The AdMob banner's screen rect, or null while none shows.</summary>
    public Rect? AdMobRect => adMob.Root.ActiveSelf ? UiRect.ScreenRectOf(adMob.Root) : null;

    public override void OnFrame()
    {
        canvas.SortOrder = Math.Min(SortOrder, LowestDialogOrder() - 1);
        if (networks is null) return;
        // In a head-mounted viewer a strip fixed to the screen would float in the middle of each eye's
        // view, over the ride; banners wait until the viewer is put away.
        var inViewer = World.Ui.PerEye;
        var view = inViewer ? null : networks.AdMob.VisibleBanner;
        Present(adMob, view?.Creative, view is null ? default : view.Size.Pixels, view is null ? Anchor.Bottom : AnchorOf(view.Position));
        var lovin = inViewer ? null : networks.AppLovin.BannerCreative;
        Present(appLovin, lovin, new Vector2(320, 50), Anchor.Bottom);
    }

    static void Present(Slot slot, AdCreative? creative, Vector2 size, Anchor anchor)
    {
        slot.Root.SetActive(creative is not null);
        if (creative is null) return;
        var rect = slot.Root.GetComponent<UiRect>()!;
        var layout = UiRect.Anchored(anchor, Vector2.Zero, size);
        if (rect.Layout != layout) rect.Layout = layout;
        if (slot.Shown == creative && slot.Size == size) return;
        slot.Shown = creative;
        slot.Size = size;
        slot.Back.Color = Color.Lerp(creative.Color, Color.Black, 0.35f);
        slot.Back.GradientBottom = Color.Lerp(creative.Color, Color.Black, 0.6f);
        slot.Art.Sprite = CreativeArt.For(creative);
        slot.Title.Text = creative.Title;
        slot.Line.Text = creative.Line;

        // A tall banner puts the picture on top; a strip puts it at the left.
        var tall = size.Y >= 150;
        var pad = 4f;
        var artSize = tall ? new Vector2(size.X - 2 * pad, size.Y * 0.62f) : new Vector2(MathF.Min((size.Y - 2 * pad) * 2.1f, size.X * 0.3f), size.Y - 2 * pad);
        slot.Art.Owner.GetComponent<UiRect>()!.Layout = UiRect.Anchored(tall ? Anchor.Top : Anchor.Left, new(tall ? 0 : pad, tall ? pad : 0), artSize);
        var textLeft = tall ? 10 : artSize.X + 2 * pad + 4;
        var textWidth = size.X - textLeft - 36;
        var titleSize = Math.Clamp(size.Y * 0.36f, 14f, 26f);
        if (tall)
        {
            slot.Title.Owner.GetComponent<UiRect>()!.Layout = UiRect.Anchored(Anchor.BottomLeft, new(textLeft, -size.Y * 0.16f), new(size.X - 20, 30));
            slot.Line.Owner.GetComponent<UiRect>()!.Layout = UiRect.Anchored(Anchor.BottomLeft, new(textLeft, -6), new(size.X - 20, 22));
            slot.Title.FontSize = 24;
            slot.Line.FontSize = 16;
        }
        else
        {
            slot.Title.Owner.GetComponent<UiRect>()!.Layout = UiRect.Anchored(Anchor.TopLeft, new(textLeft, size.Y * 0.06f), new(textWidth, size.Y * 0.5f));
            slot.Line.Owner.GetComponent<UiRect>()!.Layout = UiRect.Anchored(Anchor.BottomLeft, new(textLeft, -size.Y * 0.06f), new(textWidth, size.Y * 0.4f));
            slot.Title.FontSize = titleSize;
            slot.Line.FontSize = Math.Clamp(size.Y * 0.24f, 11f, 20f);
        }
    }

    int LowestDialogOrder()
    {
        var lowest = int.MaxValue;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var dialogs = World.Ui.Dialogs;
        for (var i = 0; i < dialogs.Count; i++)
            if (dialogs[i].GetComponent<Canvas>() is { } c && c.SortOrder < lowest) lowest = c.SortOrder;
        return lowest;
    }

    static Anchor AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => Anchor.Top,
        AdPosition.TopLeft => Anchor.TopLeft,
        AdPosition.TopRight => Anchor.TopRight,
        AdPosition.BottomLeft => Anchor.BottomLeft,
        AdPosition.BottomRight => Anchor.BottomRight,
        AdPosition.Center => Anchor.Center,
        _ => Anchor.Bottom,
    };

    void ClickAdMob() => networks?.AdMob.VisibleBanner?.Click();

    void ClickAppLovin()
    {
        if (networks?.AppLovin is { BannerCreative: not null } lovin) lovin.Raise("CLICKED");
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["adMob"] = adMob.Root.ActiveSelf;
        fields["appLovin"] = appLovin.Root.ActiveSelf;
    }
}
