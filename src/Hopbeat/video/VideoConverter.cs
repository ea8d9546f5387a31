using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>
/// The step between a finished download and the game: nothing is converted (the game plays the
/// video file itself, picture and sound); it tells the screen and names the file to play.
/// </summary>
public static class VideoConverter
{
    public static VideoClass? video;

    static VideoConverter()
    {
        GameStatics.Register(static () => video = null);
    }

    public static void SetCallback(VideoClass v) => video = v;

    /// <summary>Both paths are taken and not used: no audio is extracted.</summary>
    public static void Convert(string input, string output)
    {
        _ = output;
        var ui = YouTubeUI.Instance;
        ui?.ShowLoadingScreen("Audio Converted");
        if (video == null)
        {
            return;
        }
        // Named before the hand-off asks for the scene, so the game scene finds it.
        PrefsStore.SetString(PrefKeys.VideoPathToPlay, input);
        ui?.OnConvertingFinish(video);
    }
}
