using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Services.Ads;

/// <summary>One full-screen ad as a network asks the overlay to show it, with the network's hooks.</summary>
public sealed class AdPresentation
{
    public required AdNetwork Network { get; init; }

    /// <summary>"Interstitial", "Video" or "Rewarded video".</summary>
    public required string Kind { get; init; }

    public required AdCreative Creative { get; init; }
    public bool TestAd { get; init; }
    public bool IsVideo { get; init; }
    public bool Rewarded { get; init; }

    /// <summary>Length of the video in unscaled seconds; 0 for a static ad.</summary>
    public float Duration { get; init; }

    /// <summary>Unscaled seconds before the Close (or Skip) button appears.</summary>
    public float CloseAfter { get; init; }

    /// <summary>The player pressed the ad's call to action; it opens nothing.</summary>
    public Action? Clicked { get; init; }

    /// <summary>The video reached its end (raised once, before the close).</summary>
    public Action? VideoEnded { get; init; }

    /// <summary>The player closed the ad; true when a video had reached its end (always true for a static ad).</summary>
    public Action<bool>? Closed { get; init; }
}

/// <summary>
/// The full-screen ad, above everything and kept across loads. While an ad is up the game is suspended: time
/// scale held at 0 (which also holds every sound), the keys and the gamepad captured, the pointer stopped by
/// the backdrop; closing gives back the scale it found, so the game resumes exactly where it was (a pause
/// dialog under the ad stays paused). The countdown and the video's progress run in unscaled time. The Close
/// (or Skip) button appears after the ad's wait; Enter, Esc and Back close it from then on.
/// </summary>
public sealed class AdOverlay : Component, IStateFields
{
    public const int SortOrder = 1000;
    const float FadeSeconds = 0.25f;
    static readonly Color BackdropColor = new(0.02f, 0.03f, 0.08f, 0.82f);

    Panel backdrop = null!;
    Panel card = null!;
    TextLabel network = null!, kind = null!, title = null!, line = null!, countdown = null!, closeText = null!;
    UiImage art = null!, progress = null!;
    SceneObject progressTrack = null!;
    Button install = null!, close = null!;
    AdPresentation? showing;
    float elapsed;
    bool videoEnded;
    float heldScale = 1f;
    InputCapture? capture;

    public bool IsShowing => showing is not null;
    public AdPresentation? Current => showing;

    /// <summary>Unscaled seconds the current ad has been up.</summary>
    public float Elapsed => elapsed;

    public bool CloseVisible => close.Owner.ActiveSelf;

    internal static AdOverlay Create(World world)
    {
        var canvas = world.CreateCanvas("AdOverlay", SortOrder);
        var root = canvas.Owner;
        root.KeepAcrossLoads = true;
        var overlay = root.AddComponent<AdOverlay>();

        overlay.backdrop = root.CreatePanel("Backdrop", UiRect.Stretch(), BackdropColor);
        overlay.backdrop.RaycastTarget = true;

        var card = root.CreatePanel("Card", UiRect.Anchored(Anchor.Center, Vector2.Zero, new(900, 560)), Color.White, 28);
        card.BorderColor = new Color(1, 1, 1, 0.55f);
        card.BorderWidth = 4;
        overlay.card = card;
        var c = card.Owner;

        overlay.network = c.CreateLabel("Network", UiRect.Anchored(Anchor.TopLeft, new(32, 16), new(360, 40)), "", 26, align: HorizontalAlign.Left);
        overlay.network.Bold = true;
        overlay.kind = c.CreateLabel("Kind", UiRect.Anchored(Anchor.TopRight, new(-32, 16), new(420, 40)), "", 24, bold: false, align: HorizontalAlign.Right);
        overlay.art = c.CreateImage("Art", UiRect.Anchored(Anchor.Top, new(0, 62), new(836, 300)), null);
        overlay.art.RaycastTarget = false;
        overlay.art.PreserveAspect = false;
        overlay.title = c.CreateLabel("Title", UiRect.Anchored(Anchor.Top, new(0, 368), new(836, 56)), "", 46);
        overlay.title.Bold = true;
        overlay.title.ShadowColor = UiKit.TextShadow;
        overlay.line = c.CreateLabel("Line", UiRect.Anchored(Anchor.Top, new(0, 420), new(836, 36)), "", 26, bold: false);

        var track = c.CreatePanel("ProgressTrack", UiRect.Anchored(Anchor.Top, new(0, 464), new(836, 10)), UiKit.TrackColor, 5);
        track.RaycastTarget = false;
        overlay.progressTrack = track.Owner;
        overlay.progress = track.Owner.CreateImage("Progress", UiRect.Stretch(), null, UiKit.Go);
        overlay.progress.CornerRadius = 5;
        overlay.progress.RaycastTarget = false;

        overlay.countdown = c.CreateLabel("Countdown", UiRect.Anchored(Anchor.BottomLeft, new(32, -22), new(300, 56)), "", 28, bold: false, align: HorizontalAlign.Left);
        overlay.install = c.CreateButton("Install", UiRect.Anchored(Anchor.Bottom, new(0, -18), new(260, 64)), "RIDE NOW", Color.FromHex("#2eb82e"));
        overlay.install.Clicked.AddListener(overlay.ClickThrough);
        overlay.close = c.CreateButton("Close", UiRect.Anchored(Anchor.BottomRight, new(-28, -18), new(190, 64)), "CLOSE", Color.FromHex("#5b6b8c"));
        overlay.closeText = overlay.close.Owner.Find("Label")!.GetComponent<TextLabel>()!;
        overlay.close.Clicked.AddListener(overlay.Close);
        canvas.FirstFocus = overlay.close;

        root.SetActive(false);
        return overlay;
    }

    /// <summary>Puts the ad up at once; false (nothing shown) while another ad is up.</summary>
    public bool Show(AdPresentation ad)
    {
        if (showing is not null) return false;
        showing = ad;
        elapsed = 0;
        videoEnded = false;
        var tint = ad.Creative.Color;
        card.Color = Color.Lerp(tint, Color.Black, 0.45f);
        card.GradientBottom = Color.Lerp(tint, Color.Black, 0.7f);
        network.Text = ad.Network.ToString();
        kind.Text = ad.TestAd ? $"{ad.Kind} · Test Ad" : ad.Kind;
        title.Text = ad.Creative.Title;
        line.Text = ad.Creative.Line;
        art.Sprite = CreativeArt.For(ad.Creative);
        progressTrack.SetActive(ad.IsVideo);
        progress.FillAmount = 0;
        Refresh();

        var world = World;
        heldScale = world.Clock.Scale;
        world.Clock.Scale = 0;
        capture = world.Input.Capture("AdOverlay", GetComponent<Canvas>());
        Owner.SetActive(true);
        return true;
    }

    public override void OnFrame()
    {
        if (showing is not { } ad) return;
        elapsed += World.Clock.RealFrameTime;
        if (ad.IsVideo && !videoEnded && elapsed >= ad.Duration)
        {
            videoEnded = true;
            ad.VideoEnded?.Invoke();
        }
        Refresh();
        if (CloseVisible && capture is { } keys
            && (keys.WasPressed(GameKey.Confirm) || keys.WasPressed(GameKey.Back) || keys.WasPressed(GameKey.Pause)))
            Close();
    }

    /// <summary>The player closes the ad (the Close button, or a key once the button shows).</summary>
    public void Close() => Hide(notify: true);

    /// <summary>The call to action: the network hears of the click; nothing is opened.</summary>
    public void ClickThrough() => showing?.Clicked?.Invoke();

    /// <summary>Takes the ad down; the network decides whether the player is told (a clicked Chartboost ad just goes).</summary>
    internal void Hide(bool notify)
    {
        if (showing is not { } ad) return;
        var reachedEnd = !ad.IsVideo || elapsed >= ad.Duration;
        showing = null;
        Owner.SetActive(false);
        var world = World;
        capture?.Release();
        capture = null;
        // Something that set its own scale meanwhile (a scene starting) keeps it.
        if (world.Clock.Scale == 0f) world.Clock.Scale = heldScale;
        if (notify) ad.Closed?.Invoke(reachedEnd);
    }

    void Refresh()
    {
        if (showing is not { } ad) return;
        backdrop.Color = BackdropColor.WithAlpha(BackdropColor.A * Math.Clamp(elapsed / FadeSeconds, 0f, 1f));
        if (ad.IsVideo) progress.FillAmount = ad.Duration > 0 ? elapsed / ad.Duration : 1f;
        var closeShows = elapsed >= ad.CloseAfter;
        close.Owner.SetActive(closeShows);
        closeText.Text = ad.IsVideo && elapsed < ad.Duration ? "SKIP" : "CLOSE";
        countdown.Text = ad switch
        {
            { Rewarded: true } when elapsed < ad.Duration => $"Reward in {Ceil(ad.Duration - elapsed)}",
            { IsVideo: true, Rewarded: false } when !closeShows => $"Skip in {Ceil(ad.CloseAfter - elapsed)}",
            { IsVideo: false } when !closeShows => $"Close in {Ceil(ad.CloseAfter - elapsed)}",
            _ => "",
        };
    }

    static int Ceil(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds - 1e-4f));

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["showing"] = showing is not null;
        fields["network"] = showing?.Network.ToString();
        fields["kind"] = showing?.Kind;
        fields["elapsed"] = elapsed;
    }
}
