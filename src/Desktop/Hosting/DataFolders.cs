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

    /// <summary>Makes the folders; a message naming the folder when that is not possible.</summary>
    public void Create()
    {
        try
        {
            Directory.CreateDirectory(Root);
            Directory.CreateDirectory(Caches);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"the data folder '{Root}' cannot be made: {e.Message}");
        }
    }
}
