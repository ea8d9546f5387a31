namespace Hopbeat.Platform.Ads;

/// <summary>The picture a creative draws in its art area.</summary>
public enum AdArt
{
    /// <summary>A ball hopping over a row of tiles.</summary>
    HoppingBall = 0,

    /// <summary>A fox's face built from circles.</summary>
    Fox = 1,

    /// <summary>A stack of gems.</summary>
    Gems = 2,

    /// <summary>A play button over a film strip: imported videos as tracks.</summary>
    VideoTrack = 3,
}
