using Hopbeat.Ads;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>The menu's video control: retires its guide marker, asks for an interstitial (paced), opens the video search screen.</summary>
public sealed class LoadYoutubeScene : Component
{
    /// <summary>The build index of the video search screen.</summary>
    public const int SearchScene = 2;

    public void LoadScene()
    {
        if (PrefsStore.GetInt(PrefKeys.YTGuideFirstTime, 0) == 0)
        {
            // Without a guide manager in the scene the marker is simply not there to hide.
            GuideManager.instance?.YTGuide?.SetActive(false);
            PrefsStore.SetInt(PrefKeys.YTGuideFirstTime, 1);
        }
        InterstitialPacing.Request("a visit to the videos");
        Scenes.LoadScene(SearchScene);
    }
}
