using System.Buffers.Binary;
using System.Text;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Promo;
using Coaster.Services;
using Coaster.Services.Web;
using Coaster.Tests.Shared;

namespace Coaster.Game.Tests.Promo;

/// <summary>A fresh cache folder for one test, removed afterwards.</summary>
public sealed class CacheDir : IDisposable
{
    public CacheDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "coaster-promo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public bool Has(string name) => System.IO.File.Exists(File(name));

    public byte[] Bytes(string name) => System.IO.File.ReadAllBytes(File(name));

    public string[] Names => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Header-true icon bytes: enough for the probe (the host's decoder never runs headless).</summary>
public static class Icons
{
    public static byte[] Png(int width = 64, int height = 64, byte tag = 1)
    {
        var b = new byte[45];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.CopyTo(b, 0);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        b[24] = 8; b[25] = 6;
        b[^1] = tag;
        return b;
    }

    public static byte[] Jpeg(int width = 64, int height = 64)
    {
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 };
        b.AddRange("JFIF\0"u8.ToArray());
        b.AddRange(new byte[] { 1, 1, 0, 0, 1, 0, 1, 0, 0 });
        b.AddRange(new byte[] { 0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3 });
        b.AddRange(new byte[] { 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1, 0xFF, 0xD9 });
        return b.ToArray();
    }
}

/// <summary>
/// One run of the game's menu against a loopback promotion server: a world with the real web service
/// pointed at the server, a cache folder, and the promotion panels on a canvas. A new run on the same folder
/// is the game started again.
/// </summary>
public sealed class PromoRun
{
    public const string OwnId = "com.velmora.coaster";

    readonly SemaphoreSlim posted = new(0);

    public PromoRun(CacheDir cache, LoopbackServer server, IReadOnlyList<ItemElement>? fixedEntries = null, int seed = 7,
        float timeoutSeconds = 3)
    {
        World = new World();
        World.Random.Reseed(seed);
        StandardServices.RegisterForTests(World, new Dictionary<string, string>
        {
            ["WebTimeoutSeconds"] = timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [SelfCrossPromotionHandler.AddressSettingName] = server.Url("/promo.json"),
            [NativeAdsHandler.AddressSettingName] = server.Url("/native.json"),
            [MoreAppsHandler.AddressSettingName] = server.Url("/more.json"),
            ["ApplicationId"] = OwnId,
            ["StoreAddress"] = server.Url("/details"),
            ["WebConnectTimeoutSeconds"] = "1",
        });
        ((HttpWebRequests)World.Services.Get<IWebRequests>()).Posted += () => posted.Release();
        World.Services.Set(new CacheFolder(cache.Path));
        Build(fixedEntries);
    }

    public World World { get; }
    public PromoPanels.Parts Parts { get; private set; } = null!;

    /// <summary>Builds the menu again in the same run, as a scene reload does.</summary>
    public void Build(IReadOnlyList<ItemElement>? fixedEntries = null)
    {
        foreach (var root in World.Roots.ToArray()) World.Destroy(root);
        World.Step();
        World.Build(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<UiRect>().Layout = UiRect.Stretch();
            canvas.AddComponent<Canvas>();
            Parts = PromoPanels.Build(canvas, fixedEntries);
        });
    }

    /// <summary>
    /// Runs frames until no request is in flight and none has started for a while; each frame with a request
    /// out waits for the web service to hand a reply over.
    /// </summary>
    public void Settle()
    {
        var quiet = 0;
        for (var frame = 0; frame < 5000 && quiet < 12; frame++)
        {
            World.Step();
            if (World.MainThread.InFlight > 0)
            {
                Assert.True(posted.Wait(TimeSpan.FromSeconds(20)), "a request never came back");
                quiet = 0;
            }
            else quiet++;
        }
    }

    public SceneObject Find(string path) => World.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object {path}");

    public IReadOnlyList<string> Lines => World.Log.Lines.Select(l => l.Text).ToList();

    /// <summary>Error lines of the promotion window (the card and the page have their own servers and lines).</summary>
    public IReadOnlyList<string> Errors => ErrorsOf("SelfCrossPromo: ");

    public IReadOnlyList<string> ErrorsOf(string prefix) =>
        World.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Text).ToList();

    public IReadOnlyList<string> LinesStarting(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Click(string path) => Assert.True(Find(path).GetComponent<Button>()!.Submit(), $"{path} cannot be clicked");
}

/// <summary>Catalogues to serve.</summary>
public static class Catalogue
{
    public sealed record App(string Title, string? Icon, string? Id);

    public static string Json(int version, params App[] apps)
    {
        var s = new StringBuilder();
        s.Append("{\n  \"Version\": ").Append(version).Append(",\n  \"AppsList-Android\": [");
        for (var i = 0; i < apps.Length; i++)
        {
            var a = apps[i];
            s.Append(i == 0 ? "\n" : ",\n").Append("    { \"AppTitle\": \"").Append(a.Title).Append('"');
            if (a.Icon is not null) s.Append(", \"IconUrl\": \"").Append(a.Icon).Append('"');
            if (a.Id is not null) s.Append(", \"Id\": \"").Append(a.Id).Append('"');
            s.Append(" }");
        }
        s.Append("\n  ],\n  \"AppsList-iOS\": [ { \"AppTitle\": \"X\", \"IconUrl\": \"http://127.0.0.1:1/x.png\", \"Id\": \"1234567890\" } ],\n  \"Note\": \"ignored\"\n}\n");
        return s.ToString();
    }
}
