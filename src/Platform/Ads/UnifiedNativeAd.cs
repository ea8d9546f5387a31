namespace Hopbeat.Platform.Ads;

/// <summary>
/// A loaded native ad: its words and its icon picture. The game draws them in its own UI and
/// names the object that shows the icon, so that clicks on it count for the ad.
/// </summary>
public sealed class UnifiedNativeAd
{
    private readonly AdImage _icon;

    internal UnifiedNativeAd(AdCreative creative, bool isTest, IAdArtist artist)
    {
        Creative = creative;
        IsTest = isTest;
        _icon = artist.Icon(creative, 128);
    }

    public AdCreative Creative { get; }
    public bool IsTest { get; }

    /// <summary>The object that shows the icon, once registered.</summary>
    public GameObject? IconObject { get; private set; }

    public int Clicks { get; internal set; }

    public AdImage GetIconTexture() => _icon;

    public string GetHeadlineText() => Creative.Title;

    public string GetBodyText() => Creative.Body;

    public string GetCallToActionText() => Creative.CallToAction;

    /// <summary>Names the object that shows the icon; false when there is none.</summary>
    public bool RegisterIconImageGameObject(GameObject? target)
    {
        if (target == null)
        {
            Log.Warning("primary native ad: no object to register as its icon");
            return false;
        }
        IconObject = target;
        HouseAds.Current.AddNativeIcon(this);
        return true;
    }
}
