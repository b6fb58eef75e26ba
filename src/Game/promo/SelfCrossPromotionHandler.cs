using System.Collections;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Promo;

/// <summary>
/// The promotion window: one of the maker's other games, drawn at random from the catalogue, with its icon;
/// Play and OK open its store page. The window (<see cref="PromoWindow"/>) is shown once a game is chosen and
/// stays hidden while there is none, so a player without a catalogue never sees an empty frame.
/// </summary>
public sealed class SelfCrossPromotionHandler : PromoHandler<CrossPromoDescriptor>, IStateFields
{
    public const string AddressSettingName = "SelfCrossPromoAddress";

    public UiImage? PromoImage;
    public Button? PlayBtn;
    public Button? OkBtn;
    public SceneObject? PromoWindow;
    public int randomNumberofApps;
    public string? id;

    Action? playAction;
    Action? okAction;

    protected override string Prefix => "SelfCrossPromo: ";
    protected override string AddressSetting => AddressSettingName;
    protected override PromoFiles MakeFiles(string folder) => new SelfCrossPromoUtils(folder, World.Log);

    public IEnumerator updateMoreAppsPage(byte[] responseBytes) => ApplyDownload(responseBytes);

    protected override void Show(PromoDescriptor desc)
    {
        var others = OtherApps(desc);
        if (others.Count == 0)
        {
            // Nothing to advertise but the game itself: no picture and no store action.
            id = null;
            if (PromoImage is not null) PromoImage.Enabled = false;
            SetAction(PlayBtn, ref playAction, null);
            SetAction(OkBtn, ref okAction, null);
            PromoWindow?.SetActive(false);
            return;
        }
        randomNumberofApps = others[World.Random.Range(0, others.Count)];
        id = desc.Items[randomNumberofApps].Id!;
        if (PromoImage is not null)
        {
            PromoImage.Enabled = true;
            PromoImage.Sprite = Files.GetSprite(randomNumberofApps);
        }
        SetAction(PlayBtn, ref playAction, getBtnAction(id));
        SetAction(OkBtn, ref okAction, getBtnAction(id));
        PromoWindow?.SetActive(true);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["version"] = _currentDesc?.Version;
        fields["appsCount"] = _currentDesc?.AppsCount;
        fields["randomNumberofApps"] = randomNumberofApps;
        fields["id"] = id;
    }
}
