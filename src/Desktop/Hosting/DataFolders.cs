namespace Coaster.Desktop.Hosting;

/// <summary>
/// Where a run keeps its files: the save store, the log and the caches (downloaded catalogues and icons).
/// The XDG data folder unless the command line names one.
/// </summary>
public sealed record DataFolders(string Root)
{
    public string SaveFile => Path.Combine(Root, "saves.json");
    public string LogFile => Path.Combine(Root, "coaster.log");
    public string Caches => Path.Combine(Root, "cache");

    public static DataFolders Resolve(string? dataDir, Func<string, string?> environment)
    {
        if (dataDir is not null) return new DataFolders(Path.GetFullPath(dataDir));
        var xdg = environment("XDG_DATA_HOME");
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return new DataFolders(Path.Combine(xdg, "coaster"));
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        return new DataFolders(Path.Combine(home, ".local", "share", "coaster"));
    }

    /// <summary>False when the cache folder could not be made: what keeps downloads is off for this run.</summary>
    public bool CachesAvailable { get; private set; }

    /// <summary>
    /// Makes the folders, and never refuses the start: a data folder that cannot be made or written
    /// leaves the progress unsaved (the game says so on screen), and a cache folder that cannot be
    /// made only turns off what keeps downloads. Each problem comes back as one warning for the log.
    /// </summary>
    public IReadOnlyList<string> Create()
    {
        try { Directory.CreateDirectory(Root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [$"the data folder '{Root}' cannot be made ({e.Message.TrimEnd('.')}); progress cannot be saved and downloads are not kept"];
        }
        try
        {
            Directory.CreateDirectory(Caches);
            CachesAvailable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [$"the cache folder '{Caches}' cannot be made ({e.Message.TrimEnd('.')}); downloads are not kept this run"];
        }
        return [];
    }
}
