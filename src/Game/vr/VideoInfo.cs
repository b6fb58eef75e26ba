using Coaster.Engine;

namespace Coaster.Game.Vr;

/// <summary>What a carousel billboard starts: its title, its difficulty and the build index of its scene. Set by the scene.</summary>
public sealed class VideoInfo : Component, IStateFields
{
    public string videoTitle = "";
    public string difficulty = "";
    public int levelNumber;

    public string VideoTitle => videoTitle;
    public string Difficulty => difficulty;

    /// <summary>Build index of the scene the billboard starts.</summary>
    public int LevelNumber => levelNumber;

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["videoTitle"] = videoTitle;
        fields["difficulty"] = difficulty;
        fields["levelNumber"] = levelNumber;
    }
}
