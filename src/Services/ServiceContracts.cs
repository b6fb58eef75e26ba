using Coaster.Engine;

namespace Coaster.Services;

/// <summary>
/// Per-build settings: settings.json beside the executable, overlaid by --settings FILE. Typed getters
/// with defaults; a value of the wrong type gives the default (and one warning line).
/// </summary>
public interface ISettings
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    bool GetBool(string key, bool defaultValue = false);
    bool Contains(string key);
}

/// <summary>Today's date for daily prizes: the system's local date, or --today YYYY-MM-DD.</summary>
public interface ICalendar
{
    DateOnly Today { get; }
}

/// <summary>Asks the host to end the run at the next frame boundary (saves flushed, exit code 0).</summary>
public interface IQuit
{
    void Quit();
    bool QuitRequested { get; }
}

/// <summary>
/// HTTP GETs with connect and whole-request time-outs and a size cap. The returned request completes
/// on the main thread; a routine may yield it.
/// </summary>
public interface IWebRequests
{
    /// <summary>Starts a GET of at most <paramref name="maxBytes"/> bytes; an empty address fails at once.</summary>
    WebRequest Get(string url, long maxBytes);
}

/// <summary>Opens a store page for an app id (logged; a browser only where settings allow it).</summary>
public interface IStorePages
{
    /// <summary>The address of the page for that id, built from a setting plus the escaped id ("" with no store address).</summary>
    string PageAddress(string appId);

    /// <summary>Opens the store page of the app with that id (the game's own one for "rate us").</summary>
    void Open(string appId);

    /// <summary>Opens the maker's page listing its other games.</summary>
    void OpenDeveloperPage();
}

/// <summary>One GET in flight or done. Every field is set on the main thread before <see cref="IsDone"/> turns true.</summary>
public sealed class WebRequest : IPendingOperation
{
    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>True when a 2xx reply arrived whole within the cap.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <summary>Why it failed ("HTTP 404 Not Found", "no address configured", a time-out ...); null on success.</summary>
    public string? Error { get; private set; }

    public int StatusCode { get; private set; }
    public byte[] Bytes { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>Called on the main thread by the service that ran the request.</summary>
    public void Complete(int statusCode, byte[] bytes)
    {
        StatusCode = statusCode;
        Bytes = bytes;
        IsDone = true;
    }

    /// <summary>Called on the main thread by the service that ran the request.</summary>
    public void Fail(string error, int statusCode = 0)
    {
        Error = error;
        StatusCode = statusCode;
        IsDone = true;
    }
}
