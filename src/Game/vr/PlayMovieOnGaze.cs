using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Game.Vr;

/// <summary>
/// A billboard's film: the name of its clip and the looks for stopped and playing. The billboards show
/// posters made in code, so nothing is played and the file is never opened.
/// </summary>
public sealed class PlayMovieOnGaze : Component
{
    public string fileName = "";
    public Material? stoppedVideoMat;
    public Material? playedVideoMat;

    public void Play() { }

    public void Stop() { }
}
