/*
 * Reads the options, picks the games, starts a loopback server and registers painted icons, three
 * JSON catalogues and a store page with it. It then writes a settings file with the addresses and
 * prints incoming requests until Ctrl+C. The server has to exist before the catalogues and
 * settings are built, because their addresses contain its port. The exit code is 0 after a normal
 * stop, 1 if the port cannot be used and 2 for an unknown option.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Coaster.PromoServer;
using Coaster.Tests.Shared;
using static Coaster.PromoServer.IconPainter;

// A promotion server for demos: the three catalogues (promotion window, native-ad card, more-apps page) of
// a few made-up games with icons painted here, on 127.0.0.1 only. See the README ("Cross-promotion").

var port = 8642;
var version = 1;
// Without --apps the limit is high enough to take all the games.
var apps = int.MaxValue;
var settingsOut = "promo-settings.json";
for (var i = 0; i < args.Length; i++)
{
    // Moves i on to the value, so the loop does not read it as an option. An option at the very
    // end, with no value, throws.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--version": version = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--apps": apps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--settings-out": settingsOut = Next(); break;
        default:
            Console.Error.WriteLine("usage: PromoServer [--port 8642] [--version 1] [--apps N] [--settings-out promo-settings.json]");
            return 2;
    }
}

(string Title, string Slug, string Id, Motif Motif, (byte, byte, byte) Top, (byte, byte, byte) Bottom, bool Jpeg)[] games =
[
    ("Bumper Mania", "bumper", "com.velmora.bumpermania", Motif.Bumper, (255, 120, 60), (214, 40, 40), false),
    ("Ghost Train", "ghost", "com.velmora.ghosttrain", Motif.Ghost, (150, 90, 220), (70, 30, 130), true),
    ("Log Flume", "flume", "com.velmora.logflume", Motif.Waves, (80, 190, 250), (20, 90, 200), false),
    ("Sky Wheel", "wheel", "com.velmora.skywheel", Motif.Wheel, (60, 210, 180), (10, 120, 120), true),
    ("Tea Cup Twirl", "teacups", "com.velmora.teacups", Motif.Cup, (255, 140, 190), (200, 60, 130), false),
    ("Haunted Mine", "mine", "com.velmora.hauntedmine", Motif.Mountain, (170, 120, 80), (80, 50, 30), true),
    ("Coaster", "coaster", "com.velmora.coaster", Motif.Hill, (255, 210, 60), (240, 140, 20), false),
];
// Takes the first N games and adds the last one, whose Id is the ApplicationId in the settings;
// Distinct drops it again if it was already taken. With --apps 2 three games remain, and with 0 or
// less only the last.
games = games.Take(Math.Max(0, apps)).Append(games[^1]).Distinct().ToArray();
(byte, byte, byte) tile = (0xe9, 0xdf, 0xc6);

LoopbackServer server;
// The variable is declared outside the try so that it can be handed to the using below once the
// port is open.
try { server = new LoopbackServer(port); }
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"promo server: port {port} cannot be used ({e.Message}); try --port");
    return 1;
}
using var listening = server;
// Uses the port the server reports, not the option's value.
var url = $"http://127.0.0.1:{server.Port}";

// Used both to serve the icons and to build their catalogue addresses, so the two cannot disagree.
string IconPath(string slug, int size, bool jpeg) => $"/icons/{size}/{slug}.{(jpeg ? "jpg" : "png")}";
foreach (var g in games)
    foreach (var size in new[] { 128, 96 })
    {
        var rgba = Paint(size, g.Motif, g.Top, g.Bottom);
        // JPEG has no alpha, so those icons are first laid on the tile colour; PNG keeps its clear
        // corners.
        var bytes = g.Jpeg ? JpegWriter.Encode(size, size, Flatten(rgba, tile)) : PngWriter.Encode(size, size, rgba);
        server.Serve(IconPath(g.Slug, size, g.Jpeg), LoopbackServer.Reply.Bytes(bytes, g.Jpeg ? "image/jpeg" : "image/png"));
    }

// The indices point into games and set the order of the list. The size must be 128 or 96, the ones
// served above.
string Catalogue(IEnumerable<int> indices, int size) => JsonSerializer.Serialize(new Dictionary<string, object>
{
    ["Version"] = version,
    ["AppsList-Android"] = indices.Select(i => new Dictionary<string, string>
    {
        ["AppTitle"] = games[i].Title,
        ["IconUrl"] = url + IconPath(games[i].Slug, size, games[i].Jpeg),
        ["Id"] = games[i].Id,
    }).ToArray(),
    ["AppsList-iOS"] = Array.Empty<object>(),
}, new JsonSerializerOptions { WriteIndented = true });

var all = Enumerable.Range(0, games.Length).ToArray();
server.Serve("/promo.json", LoopbackServer.Reply.Json(Catalogue(all, 128)));
// Lists the same games backwards, so its first entry differs from the other catalogues' when there
// is more than one game.
server.Serve("/native.json", LoopbackServer.Reply.Json(Catalogue(all.Reverse(), 128)));
server.Serve("/more.json", LoopbackServer.Reply.Json(Catalogue(all, 96)));
server.Serve("/details", LoopbackServer.Reply.Text("This would be the store page."));

var settings = new Dictionary<string, string>
{
    ["SelfCrossPromoAddress"] = url + "/promo.json",
    ["NativeAdsAddress"] = url + "/native.json",
    ["MoreAppsAddress"] = url + "/more.json",
    ["StoreAddress"] = url + "/details",
    ["ApplicationId"] = "com.velmora.coaster",
};
// Replaces an existing file, and writes UTF-8 without a byte order mark.
File.WriteAllText(settingsOut, JsonSerializer.Serialize(settings, new JsonSerializerOptions { WriteIndented = true }) + "\n", new UTF8Encoding(false));

Console.WriteLine($"promo server: {url} (catalogue version {version}, {games.Length} games); settings for the game in {Path.GetFullPath(settingsOut)}");
Console.WriteLine("promo server: Ctrl+C stops it");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the process from being ended at once, so the loop below can finish and the server is
    // disposed.
    e.Cancel = true;
    stop.Set();
};
// Index of the next request to print; it is kept across rounds so that earlier ones are not
// repeated.
var seen = 0;
// Wait returns false after each 250 ms, which gives a round of printing, and true as soon as
// Ctrl+C sets the event.
while (!stop.Wait(250))
{
    var requests = server.Requests;
    for (; seen < requests.Count; seen++) Console.WriteLine($"promo server: {requests[seen]}");
}
return 0;
