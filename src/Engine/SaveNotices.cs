namespace Coaster.Engine;

/// <summary>
/// What the player is told about the saved progress, on top of every scene: that progress cannot
/// be saved right now (while writes fail; it goes once a write succeeds), and that a save which
/// could not be read was set aside (once, on the first screen). The host draws <see cref="Shown"/>;
/// nothing here blocks play.
/// </summary>
public sealed class SaveNotices
{
    /// <summary>
    /// A scene left sooner than this (real seconds) was a pass-through, such as the start-up switch,
    /// and not the first screen the player looked at.
    /// </summary>
    public const double FirstScreenSeconds = 2.0;

    private readonly SaveStore _store;
    private string? _setAside;
    private double? _sceneShownAt;

    public SaveNotices(SaveStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _setAside = store.SetAsideNotice;
    }

    /// <summary>The notice for failed writes, or null while writing works.</summary>
    public string? WriteProblem => _store.WriteProblem is { } reason
        ? $"Progress can't be saved: {reason}. It will be saved as soon as that is fixed."
        : null;

    /// <summary>The notice about a save set aside at start, while the first screen is up; else null.</summary>
    public string? SetAside => _setAside;

    /// <summary>The notices on screen now, most urgent first.</summary>
    public IReadOnlyList<string> Shown
    {
        get
        {
            // Asked every frame by the host: nothing to show costs nothing.
            if (WriteProblem is null && _setAside is null) return [];
            var shown = new List<string>(2);
            if (WriteProblem is { } write)
                shown.Add(write);
            if (_setAside is not null)
                shown.Add(_setAside);
            return shown;
        }
    }

    /// <summary>A scene came in at that real time: the set-aside notice goes with the first screen.</summary>
    internal void SceneLoaded(double realTime)
    {
        if (_setAside is null)
            return;
        if (_sceneShownAt is { } shownAt && realTime - shownAt >= FirstScreenSeconds)
            _setAside = null;
        else
            _sceneShownAt = realTime;
    }
}
