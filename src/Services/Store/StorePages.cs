using System.Diagnostics;
using Coaster.Engine;
using Coaster.Services.Web;

namespace Coaster.Services.Store;

/// <summary>
/// Opens store pages. A game's page is the store's details address (setting StoreAddress) with the id as
/// its query parameter "id"; the maker's page of other games is the setting PromotionAddress. Every
/// page is logged as "Store page: URL". A browser is started only when the setting StorePagesInBrowser
/// is true, the host allows it (never in headless or scripted runs), and the address is http(s) and
/// passes the loopback guard; it is started as xdg-open with the address as its one argument, never
/// through a shell.
/// </summary>
public sealed class StorePages : IStorePages
{
    public const string StoreAddressSetting = "StoreAddress";
    public const string DeveloperPageSetting = "PromotionAddress";
    public const string InBrowserSetting = "StorePagesInBrowser";

    readonly ISettings settings;
    readonly Log log;
    readonly bool mayStartBrowser;
    readonly Action<ProcessStartInfo> start;

    /// <param name="mayStartBrowser">False in headless and scripted runs: they never start a process.</param>
    /// <param name="start">Starts the browser process; tests pass a recorder.</param>
    public StorePages(ISettings settings, Log log, bool mayStartBrowser, Action<ProcessStartInfo>? start = null)
    {
        this.settings = settings;
        this.log = log;
        this.mayStartBrowser = mayStartBrowser;
        this.start = start ?? StartProcess;
    }

    public string PageAddress(string appId)
    {
        var store = settings.GetString(StoreAddressSetting).Trim();
        if (store.Length == 0) return "";
        // The address may be given bare, with other parameters, or already ending in "id=".
        var id = Uri.EscapeDataString(appId);
        if (store.EndsWith("?id=", StringComparison.Ordinal) || store.EndsWith("&id=", StringComparison.Ordinal)) return store + id;
        var separator = store.EndsWith('?') || store.EndsWith('&') ? "" : store.Contains('?') ? "&" : "?";
        return $"{store}{separator}id={id}";
    }

    public string DeveloperPageAddress => settings.GetString(DeveloperPageSetting).Trim();

    public void Open(string appId) => OpenAddress(PageAddress(appId));

    public void OpenDeveloperPage() => OpenAddress(DeveloperPageAddress);

    void OpenAddress(string url)
    {
        if (url.Length == 0)
        {
            log.Info("Store page: no address configured");
            return;
        }
        log.Info($"Store page: {url}");
        if (!mayStartBrowser || !settings.GetBool(InBrowserSetting, false)) return;
        if (!LoopbackGuard.Allows(url, settings.GetBool(LoopbackGuard.AllowOutsideSetting, false), out var refusal))
        {
            log.Warning($"Store page not opened: {refusal}");
            return;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        try { start(info); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Store page not opened: the browser could not be started ({e.Message})");
        }
    }

    static void StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
    }
}
