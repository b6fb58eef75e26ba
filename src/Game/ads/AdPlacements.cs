using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Ads;

/// <summary>
/// Puts an ad placement on a panel a screen shows at an ad moment: the placement component on the panel itself, and
/// the "Loading ad…" pill ("AdLoading") as its last child. The pill lets the pointer through, so the panel's own
/// buttons work while it shows, and it goes after 0.3 s of real time or when the run is done with it.
/// </summary>
public static class AdPlacements
{
    public const string LoadingName = "AdLoading";
    public const string LoadingText = "Loading ad\u2026";

    public static AdsCallerBrimlow Place(SceneObject panel, AdLocation location, Anchor anchor = Anchor.Bottom, float x = 0f, float y = -28f)
    {
        var pill = panel.CreatePanel(LoadingName, UiKit.At(anchor, x, y, 250, 50), new Color(0.05f, 0.07f, 0.16f, 0.85f), 25f,
            Color.White.WithAlpha(0.5f));
        pill.Owner.CreatePanel("Dot", UiKit.At(Anchor.Left, 22, 0, 16, 16), UiKit.Sun, 8f);
        pill.Owner.CreateLabel("Text", UiRect.Stretch(new Margins(46, 0, 14, 0)), LoadingText, 24f, Color.White, outline: false,
            align: HorizontalAlign.Left);
        pill.Owner.AddComponent<DestroyAdsLoadPannel>();

        var caller = panel.AddComponent<AdsCallerBrimlow>();
        caller.adLocation = location;
        caller.AdloadP = pill.Owner;
        return caller;
    }

    /// <summary>Where the pill sits on a full-screen dialog: under its card, clear of the banner at the bottom.</summary>
    const float OverDialogBanner = -96f;

    /// <summary>The ride's ad moments: the pause dialog, and the two dialogs that end a ride.</summary>
    public static void PlaceOnRide(SceneObject pauseDialog, SceneObject levelFailed, SceneObject levelComplete)
    {
        Place(pauseDialog, AdLocation.Pause, y: OverDialogBanner);
        Place(levelFailed, AdLocation.GameEnd, y: OverDialogBanner);
        Place(levelComplete, AdLocation.GameEnd, y: OverDialogBanner);
    }
}
