using System.Collections;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Promo;

/// <summary>
/// The native-ad card: one other game at random with its icon (<see cref="PromoImage"/>), the image's first
/// child (its caption) and the close button (<see cref="crossButton"/>) shown together; Play opens its store
/// page. <see cref="Card"/>, the frame around them, is shown and hidden with them.
/// </summary>
public sealed class NativeAdsHandler : PromoHandler<CrossPromoDescriptor>, IStateFields
{
    public const string AddressSettingName = "NativeAdsAddress";

    public UiImage? PromoImage;
    public Button? PlayBtn;
    public int randomNumberofApps;
    public string? id;
    public SceneObject? crossButton;

    /// <summary>The card's frame, hidden while there is nothing to show (or after the player closed it).</summary>
    public SceneObject? Card;

    Action? playAction;

    protected override string Prefix => "NativeAds: ";
    protected override string AddressSetting => AddressSettingName;
    protected override PromoFiles MakeFiles(string folder) => new NativeAdsUtils(folder, World.Log);

    public IEnumerator updateNativeAds(byte[] responseBytes) => ApplyDownload(responseBytes);

    protected override void Show(PromoDescriptor desc)
    {
        var others = OtherApps(desc);
        if (others.Count == 0)
        {
            id = null;
            if (PromoImage is not null) PromoImage.Enabled = false;
            crossButton?.SetActive(false);
            SetAction(PlayBtn, ref playAction, null);
            Card?.SetActive(false);
            return;
        }
        randomNumberofApps = others[World.Random.Range(0, others.Count)];
        id = desc.Items[randomNumberofApps].Id!;
        crossButton?.SetActive(true);
        if (PromoImage is not null)
        {
            PromoImage.Enabled = true;
            if (PromoImage.Owner.ChildCount > 0) PromoImage.Owner.Child(0).SetActive(true);
            PromoImage.Sprite = Files.GetSprite(randomNumberofApps);
        }
        SetAction(PlayBtn, ref playAction, getBtnAction(id));
        Card?.SetActive(true);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["version"] = _currentDesc?.Version;
        fields["appsCount"] = _currentDesc?.AppsCount;
        fields["randomNumberofApps"] = randomNumberofApps;
        fields["id"] = id;
    }
}
