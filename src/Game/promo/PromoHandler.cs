using System.Collections;
using System.Text;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Services;

namespace Coaster.Game.Promo;

/// <summary>
/// The download, cache, version and icon pipeline that the promotion window, the native-ad card and the
/// more-apps page share; each has its own descriptor address, files and log prefix, and asks its server at
/// most once a run while it has a cache. When it starts it shows what the cache holds (fetching missing
/// icons), then asks the server; a descriptor with a higher version replaces the cache, its icons are
/// fetched again and the display is rebuilt. Every failure is a log line; the player never sees an error.
/// </summary>
public abstract class PromoHandler<TDescriptor> : Component where TDescriptor : PromoDescriptor, new()
{
    /// <summary>The setting with the game's own store id: the game never advertises itself.</summary>
    public const string ApplicationIdSetting = "ApplicationId";

    public bool logOn;

    /// <summary>The descriptor's address on the promotion server; empty reads the handler's setting.</summary>
    public string configFileUrl = "";

    public TDescriptor? _currentDesc;

    PromoFiles? files;
    string ownId = "";

    /// <summary>The cached descriptor could not be read and was set aside: the next download replaces every icon.</summary>
    bool cacheWasDamaged;

    /// <summary>"SelfCrossPromo: " and the like, at the head of every log line.</summary>
    protected abstract string Prefix { get; }

    /// <summary>The setting that holds the descriptor's address.</summary>
    protected abstract string AddressSetting { get; }

    protected abstract PromoFiles MakeFiles(string folder);

    /// <summary>The cache files; valid once the handler has started.</summary>
    public PromoFiles Files => files ?? throw new InvalidOperationException($"{GetType().Name} has not started");

    protected string OwnId => ownId;

    /// <summary>
    /// Whether this kind of handler has asked its server in this run. It belongs to the run, not to one
    /// handler, so a menu built again does not ask again; the world stands for the run.
    /// </summary>
    public bool _updatesChecked
    {
        get => RunFlags.Of(World).Contains(GetType());
        set { if (value) RunFlags.Of(World).Add(GetType()); else RunFlags.Of(World).Remove(GetType()); }
    }

    public override void OnStarted()
    {
        // A world without outside services (a test of other screens) has no promotion: nothing to show or ask.
        if (!World.Services.TryGet<CacheFolder>(out var folder))
        {
            if (logOn) World.Log.Info(Prefix + "no cache folder is registered; nothing is shown");
            return;
        }
        files = MakeFiles(folder.Path);
        if (World.Services.TryGet<ISettings>(out var settings))
        {
            ownId = settings.GetString(ApplicationIdSetting).Trim();
            if (configFileUrl.Length == 0) configFileUrl = settings.GetString(AddressSetting).Trim();
        }
        BeforeStart();
        if (Files.ConfigFileExists())
        {
            loadConfig();
            if (_currentDesc is not null) StartRoutine(updateUI(false));
            else
            {
                // A damaged cache would otherwise block every update for good: set it aside and start over.
                cacheWasDamaged = true;
                if (Files.SetDamagedAside())
                    World.Log.Warning(Prefix + "the cached descriptor is damaged; it was moved aside as " +
                        Path.GetFileName(Files.GetSettingsFilePath()) + ".damaged");
                checkForUpdates();
            }
        }
        else checkForUpdates();
        if (logOn) World.Log.Info(Prefix + "data path: " + Files.GetSettingsFilePath());
    }

    /// <summary>What a handler does when it starts, before the cache is read.</summary>
    protected virtual void BeforeStart() { }

    public void loadConfig()
    {
        var text = Files.ReadDescriptor();
        _currentDesc = text is null ? null : parseResponse(text);
        if (text is null) World.Log.Error(Prefix + "Json parse error");
    }

    public TDescriptor? parseResponse(string json) => PromoDescriptor.Parse<TDescriptor>(json, Prefix, World.Log);

    public void checkForUpdates()
    {
        _updatesChecked = true;
        // A build without a promotion server (the shipped settings) is not a failure: it asks nobody and says so quietly.
        if (configFileUrl.Length == 0)
        {
            if (logOn) World.Log.Info(Prefix + "no descriptor address is configured; nothing is requested");
            return;
        }
        StartRoutine(DownloadJsonDescriptor());
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        var request = Get(configFileUrl, PromoFiles.MaxDescriptorBytes);
        yield return request;
        if (!request.Succeeded)
        {
            World.Log.Error(Prefix + "WWW error: " + request.Error);
            yield break;
        }
        if (logOn) World.Log.Info(Prefix + "Descriptor downloaded");
        yield return ApplyDownload(request.Bytes);
    }

    /// <summary>
    /// The update rule: a descriptor replaces the cache only with a higher version. Surplus icons of a longer
    /// old list are deleted, and every icon is fetched again. The cache is written as downloaded, byte for byte.
    /// </summary>
    protected IEnumerator ApplyDownload(byte[] responseBytes)
    {
        var desc = parseResponse(Encoding.UTF8.GetString(responseBytes));
        if (desc is null)
        {
            World.Log.Error(Prefix + "Error parsing downloaded descriptor file");
            yield break;
        }
        bool forceReplace;
        if (Files.ConfigFileExists() && _currentDesc is not null)
        {
            if (_currentDesc.Version >= desc.Version)
            {
                if (logOn) World.Log.Info(Prefix + "Downloaded version is not new.");
                yield break;
            }
            for (var i = desc.AppsCount; i < _currentDesc.AppsCount; i++) Files.DeleteIcon(i);
            forceReplace = true;
        }
        else
        {
            if (logOn) World.Log.Info(Prefix + "First time file load");
            // Icons left by a damaged cache (or a cache file that could not be set aside) may belong to other apps.
            forceReplace = cacheWasDamaged || Files.ConfigFileExists();
        }
        Files.WriteDescriptor(responseBytes);
        _currentDesc = desc;
        cacheWasDamaged = false;
        yield return updateUI(forceReplace);
    }

    /// <summary>
    /// The display: makes sure each usable app's icon is on disk (one download at a time), then shows the
    /// catalogue. With <paramref name="forceReplace"/> every icon is fetched again, and deleted first, so a
    /// failed download never leaves another app's picture at that place.
    /// </summary>
    public IEnumerator updateUI(bool forceReplace)
    {
        var desc = _currentDesc;
        if (desc is null)
        {
            World.Log.Error(Prefix + "desciptor is NULL");
            yield break;
        }
        BeginShow();
        for (var i = 0; i < desc.AppsCount; i++)
        {
            if (!desc.Items[i].IsUsable) continue;
            if (forceReplace || !File.Exists(Files.GetImagePath(i)))
            {
                if (forceReplace) Files.DeleteIcon(i);
                var download = new CoroutineWithData(this, downloadImage(desc, i));
                yield return download.coroutine;
                if (download.result is not true)
                {
                    World.Log.Error(Prefix + "Failded to load image");
                    continue;
                }
            }
            IconReady(desc, i);
        }
        Show(desc);
        if (!forceReplace && !_updatesChecked) checkForUpdates();
    }

    /// <summary>The display starts again from the top of the list.</summary>
    protected virtual void BeginShow() { }

    /// <summary>The icon of list place <paramref name="index"/> is on disk.</summary>
    protected virtual void IconReady(PromoDescriptor desc, int index) { }

    /// <summary>Every icon has been seen to; show the result.</summary>
    protected abstract void Show(PromoDescriptor desc);

    /// <summary>
    /// Fetches one icon and produces true once it is on disk. Only PNG or JPEG bytes of an accepted size are
    /// written; anything else is a failed download with the reason in the "WWW error" line.
    /// </summary>
    public IEnumerator downloadImage(PromoDescriptor desc, int index)
    {
        var request = Get(desc.Items[index].IconUrl ?? "", PromoFiles.MaxIconBytes);
        yield return request;
        var problem = request.Succeeded ? ImageProbe.Check(request.Bytes, out _, out _) : request.Error;
        if (problem is not null)
        {
            World.Log.Error(Prefix + "WWW error: " + problem);
            yield return false;
            yield break;
        }
        yield return Files.WriteIcon(index, request.Bytes);
    }

    WebRequest Get(string url, long maxBytes)
    {
        if (World.Services.TryGet<IWebRequests>(out var web)) return web.Get(url, maxBytes);
        var failed = new WebRequest(url);
        failed.Fail("no web requests service");
        return failed;
    }

    /// <summary>The store page of an app as a click action.</summary>
    public Action getBtnAction(string id) => () =>
    {
        if (World.Services.TryGet<IStorePages>(out var store)) store.Open(id);
        else World.Log.Warning(Prefix + "no store pages service");
    };

    /// <summary>
    /// Places of usable apps that are not the game itself: the ones that may be advertised. Those whose icon
    /// is on disk come first: only when none has one is an app shown without its picture.
    /// </summary>
    protected List<int> OtherApps(PromoDescriptor desc)
    {
        var places = new List<int>();
        for (var i = 0; i < desc.AppsCount; i++)
            if (desc.Items[i].IsUsable && desc.Items[i].Id != ownId) places.Add(i);
        var withIcon = places.Where(i => File.Exists(Files.GetImagePath(i))).ToList();
        return withIcon.Count > 0 ? withIcon : places;
    }

    /// <summary>Makes <paramref name="action"/> the button's only action from this handler (one press, one page).</summary>
    protected static void SetAction(Button? button, ref Action? added, Action? action)
    {
        if (button is null) return;
        if (added is not null) button.Clicked.RemoveListener(added);
        added = action;
        if (action is not null) button.Clicked.AddListener(action);
    }

    sealed class RunFlags
    {
        readonly HashSet<Type> asked = new();

        public static HashSet<Type> Of(World world)
        {
            if (!world.Services.TryGet<RunFlags>(out var flags))
            {
                flags = new RunFlags();
                world.Services.Set(flags);
            }
            return flags.asked;
        }
    }
}
