using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>The video search screen's back control.</summary>
public sealed class YouTubeScenemanager : Component
{
    public void backToMainScene() => Scenes.LoadScene("HoppingBallGame");
}
