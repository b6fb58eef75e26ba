using System.Globalization;
using System.Text.Json;
using Coaster.Engine;

namespace Coaster.Game.Promo;

/// <summary>One app of a catalogue, as the maker's promotion server lists it.</summary>
public sealed class AppItem
{
    public string? AppTitle { get; set; }
    public string? IconUrl { get; set; }
    public string? Id { get; set; }

    /// <summary>
    /// Whether the entry can be shown: an entry without a store id or an icon address keeps its place in the
    /// list (icon files are numbered by place) but is never downloaded, chosen or listed.
    /// </summary>
    public bool IsUsable => !string.IsNullOrEmpty(Id) && !string.IsNullOrEmpty(IconUrl);

    public void Print(Log log) => log.Info("Title: " + AppTitle + ", icon url: " + IconUrl + ", id: " + Id);
}

/// <summary>
/// A downloaded catalogue: its version and its apps in list order. The descriptor reads the list for this
/// platform ("AppsList-Android"); the one for the other platform ("AppsList-iOS") rides along unread.
/// </summary>
public abstract class PromoDescriptor
{
    public const string KEY_VERSION = "Version";
    public const string KEY_APPLIST = "AppsList";
    public const string KEY_IOS = "-iOS";
    public const string KEY_ANDROID = "-Android";

    /// <summary>Longest list a catalogue may have; later entries are left out (one warning).</summary>
    public const int MaxApps = 64;

    /// <summary>Number of list entries in use (the list's length, at most <see cref="MaxApps"/>).</summary>
    public int AppsCount { get; set; }
    public int Version { get; set; }
    public List<AppItem> Items { get; } = new();

    public void Print(Log log) => log.Info("Version: " + Version + ", AppsCount: " + AppsCount);

    /// <summary>
    /// Reads a descriptor; null, with the "Json parse error" line, when the text is not one. "Version" must be a
    /// whole JSON number (missing reads as 0), the list an array of objects (missing reads as empty), and each
    /// of "AppTitle", "IconUrl" and "Id" a string when present.
    /// </summary>
    public static T? Parse<T>(string json, string prefix, Log log) where T : PromoDescriptor, new()
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
            var desc = new T();
            if (root.TryGetProperty(KEY_VERSION, out var version))
            {
                if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
                    throw new FormatException("the version is not a whole number");
                desc.Version = v;
            }
            if (root.TryGetProperty(KEY_APPLIST + KEY_ANDROID, out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new FormatException("the app list is not an array");
                var count = list.GetArrayLength();
                foreach (var node in list.EnumerateArray().Take(MaxApps)) desc.Items.Add(ParseItem(node));
                desc.AppsCount = desc.Items.Count;
                if (count > MaxApps)
                    log.Warning(prefix + string.Format(CultureInfo.InvariantCulture,
                        "the catalogue lists {0} apps; only the first {1} are used", count, MaxApps));
            }
            var unusable = desc.Items.Count(i => !i.IsUsable);
            if (unusable > 0)
                log.Warning(prefix + string.Format(CultureInfo.InvariantCulture,
                    "{0} of {1} apps have no \"Id\" or no \"IconUrl\" and are left out", unusable, desc.AppsCount));
            return desc;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            log.Error(prefix + "Json parse error");
            return null;
        }
    }

    public static AppItem ParseItem(JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new FormatException("an app is not an object");
        return new AppItem
        {
            AppTitle = StringOf(node, "AppTitle"),
            IconUrl = StringOf(node, "IconUrl"),
            Id = StringOf(node, "Id"),
        };
    }

    static string? StringOf(JsonElement node, string key)
    {
        if (!node.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{key}\" is not a string");
        return value.GetString();
    }
}

/// <summary>The catalogue of the promotion window and of the native-ad card.</summary>
public sealed class CrossPromoDescriptor : PromoDescriptor;

/// <summary>The catalogue of the more-apps page.</summary>
public sealed class MoreAppsDescriptor : PromoDescriptor;
