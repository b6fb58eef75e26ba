namespace Coaster.Services;

/// <summary>
/// The app's persistent data folder for downloaded things (catalogues and their icons): the data folder's
/// cache/. The host registers it before the first scene; tests point it at a fresh temporary folder.
/// </summary>
public sealed record CacheFolder(string Path);
