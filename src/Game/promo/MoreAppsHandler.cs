using System.Collections;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;

namespace Coaster.Game.Promo;

/// <summary>
/// The more-apps page: every other game of the catalogue in list order, with its icon and name, each opening
/// its store page. Until the first catalogue icon is on disk the page shows the fixed entries the scene lays
/// out (<see cref="ItemLoader"/>). The page's button (<see cref="_moreAppsBtn"/>) is shown only while the
/// page has entries.
/// </summary>
public sealed class MoreAppsHandler : PromoHandler<MoreAppsDescriptor>, IStateFields
{
    public const string AddressSettingName = "MoreAppsAddress";
    public const string FileName = "Velmora_MoreApps.json";

    /// <summary>Files of the more-apps page.</summary>
    public sealed class Utils(string folder, Log log) : PromoFiles(folder, FileName, "MoreAppIcon_", log);

    /// <summary>One entry to put on the page.</summary>
    public sealed class ItemContainer
    {
        public Sprite? sprite;
        public string? appName;
        public Action? btnAction;
    }

    public Button? _moreAppsBtn;

    bool cleared;

    protected override string Prefix => "MoreAppsPage: ";
    protected override string AddressSetting => AddressSettingName;
    protected override PromoFiles MakeFiles(string folder) => new Utils(folder, World.Log);

    MoreAppsScrollController? Scroll => GetComponent<MoreAppsScrollController>();

    public IEnumerator updateMoreAppsPage(byte[] responseBytes) => ApplyDownload(responseBytes);

    protected override void BeforeStart()
    {
        _moreAppsBtn?.Owner.SetActive(false);
        loadStaticItems();
    }

    public void loadStaticItems()
    {
        if (GetComponent<ItemLoader>() is not { } loader) return;
        foreach (var element in loader.AndroidApps)
        {
            if (element.AppId == OwnId) continue;
            var appId = element.AppId ?? "";
            Scroll?.AddItem(new ItemContainer { sprite = element.AppIcon, appName = element.AppName, btnAction = getBtnAction(appId) });
        }
        if (Scroll is { ItemCount: > 0 }) _moreAppsBtn?.Owner.SetActive(true);
        StartRoutine(DestroyLater(loader));
    }

    IEnumerator DestroyLater(ItemLoader loader)
    {
        yield return new WaitRealSeconds(0.1f);
        World.Destroy(loader);
    }

    protected override void BeginShow() => cleared = false;

    protected override void IconReady(PromoDescriptor desc, int index)
    {
        // The page is rebuilt from the first icon that is there, so fixed entries stay when every icon fails.
        if (!cleared)
        {
            Scroll?.ClearList();
            cleared = true;
        }
        var item = desc.Items[index];
        if (item.Id == OwnId) return;
        // An icon that cannot be shown counts as a failed one: the app is left off, not listed without a picture.
        if (Files.GetSprite(index) is not { } sprite) return;
        Scroll?.AddItem(new ItemContainer { appName = item.AppTitle, btnAction = getBtnAction(item.Id!), sprite = sprite });
    }

    protected override void Show(PromoDescriptor desc) => _moreAppsBtn?.Owner.SetActive(Scroll is { ItemCount: > 0 });

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["version"] = _currentDesc?.Version;
        fields["appsCount"] = _currentDesc?.AppsCount;
        fields["itemCount"] = Scroll?.ItemCount ?? 0;
    }
}

/// <summary>One fixed entry of the more-apps page.</summary>
public sealed class ItemElement
{
    public Sprite? AppIcon;
    public string? AppName;
    public string? AppId;
}

/// <summary>The more-apps page's fixed entries, laid out in the scene; this platform reads <see cref="AndroidApps"/>.</summary>
public sealed class ItemLoader : Component
{
    public ItemElement[] AndroidApps = [];
    public ItemElement[] IosApps = [];
}
