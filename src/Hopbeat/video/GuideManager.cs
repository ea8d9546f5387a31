using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>
/// The first-run markers of the game scene: one points at the video search control, one at the
/// song library, each shown until the player has used that control once.
/// </summary>
public sealed class GuideManager : Component
{
    public static GuideManager? instance;

    public GameObject? YTGuide;
    public GameObject? LibGuide;

    static GuideManager()
    {
        GameStatics.Register(static () => instance = null);
    }

    public override void Start()
    {
        instance = this;
        YTGuide?.SetActive(PrefsStore.GetInt(PrefKeys.YTGuideFirstTime, 0) == 0);
        LibGuide?.SetActive(PrefsStore.GetInt(PrefKeys.LibGuideFirstTime, 0) == 0);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void HideGuides()
    {
        YTGuide?.SetActive(false);
        LibGuide?.SetActive(false);
    }

    public void HideAccGuide()
    {
        if (PrefsStore.GetInt(PrefKeys.FirstTime, 0) == 1)
        {
            return;
        }
        YTGuide?.SetActive(false);
        LibGuide?.SetActive(true);
        Invoke(nameof(HideHand), 3f);
    }

    public void HideHand()
    {
        if (PrefsStore.GetInt(PrefKeys.FirstTime, 0) == 1)
        {
            return;
        }
        LibGuide?.SetActive(false);
        PrefsStore.SetInt(PrefKeys.FirstTime, 1);
    }
}
