namespace Hopbeat.Platform.Ads;

/// <summary>What the secondary network tells its listeners. Calls come at the start of a frame.</summary>
public interface ISecondaryAdsListener
{
    void OnSecondaryAdsReady(string placementId);

    void OnSecondaryAdsDidError(string message);

    void OnSecondaryAdsDidStart(string placementId);

    void OnSecondaryAdsDidFinish(string placementId, ShowResult showResult);
}
