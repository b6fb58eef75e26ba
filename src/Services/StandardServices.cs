using Coaster.Engine;
using Coaster.Services.Store;
using Coaster.Services.Web;

namespace Coaster.Services;

/// <summary>Puts the real outside services into a world's registry: the host does it before the first scene, tests too.</summary>
public static class StandardServices
{
    /// <summary>
    /// Registers settings, calendar, quit switch, web requests, store pages and the cache folder. Returns the
    /// quit switch, which the host watches at every frame boundary.
    /// </summary>
    /// <param name="cacheFolder">Where downloads are kept; null makes a fresh folder under the temporary folder
    /// (made only when something is written there).</param>
    public static QuitSwitch Register(World world, ISettings settings, DateOnly? today = null, bool mayStartBrowser = false,
        string? cacheFolder = null)
    {
        var quit = new QuitSwitch();
        world.Services.Set(new CacheFolder(cacheFolder ?? Path.Combine(Path.GetTempPath(), "coaster-cache", Guid.NewGuid().ToString("N"))));
        world.Services.Set(settings);
        world.Services.Set<ICalendar>(new Calendar(today));
        world.Services.Set<IQuit>(quit);
        world.Services.Set<IWebRequests>(new HttpWebRequests(world.MainThread, settings));
        world.Services.Set<IStorePages>(new StorePages(settings, world.Log, mayStartBrowser));
        return quit;
    }

    /// <summary>
    /// For tests: the same services with the given setting texts (defaults for the rest), a fixed date
    /// (1 June 2026 unless given), no browser and a fresh cache folder. Replace any of them with a fake through
    /// <c>world.Services.Set</c> afterwards.
    /// </summary>
    public static QuitSwitch RegisterForTests(World world, IReadOnlyDictionary<string, string>? settings = null, DateOnly? today = null) =>
        Register(world, Settings.FromValues(settings ?? new Dictionary<string, string>(), world.Log), today ?? new DateOnly(2026, 6, 1));
}
