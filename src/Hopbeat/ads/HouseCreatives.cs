/*
 * Lists the creatives the game advertises itself with and pairs them with the artist that draws
 * them. Each entry names its picture by a HouseArtist key, which PaintArt later uses to choose the
 * scene.
 */
using Hopbeat.Platform.Ads;

namespace Hopbeat.Ads;

/// <summary>The game's house ads: the game advertising its own songs, characters and features.</summary>
public static class HouseCreatives
{
    /// <summary>
    /// Must stay above Content: static initializers run in the order they are written, so Content
    /// would otherwise be built from a null list. An entry with an unknown art key still draws, as
    /// the video strip.
    /// </summary>
    public static readonly IReadOnlyList<AdCreative> All = new[]
    {
        new AdCreative("new-songs", "Hopbeat \u2014 a whole library of songs", "Download a song once and hop to it whenever you like.",
            "Play now", new AdRgb(255, 94, 98), new AdRgb(96, 40, 170), new AdRgb(255, 214, 64), HouseArtist.HoppingBall),
        new AdCreative("chick", "Meet the chick", "Small, loud and always on the beat: yours for 250 gems in the character shop.",
            "Unlock", new AdRgb(255, 153, 51), new AdRgb(204, 51, 102), new AdRgb(255, 255, 255), HouseArtist.Chick),
        new AdCreative("gems", "Gems on every track", "Hop onto the gems along the way and spend them on new hoppers.",
            "Play now", new AdRgb(40, 200, 220), new AdRgb(30, 60, 160), new AdRgb(255, 120, 200), HouseArtist.Gems),
        new AdCreative("videos", "Your video, your track", "Import a video and hop to its sound, with the video playing behind.",
            "Try it", new AdRgb(70, 220, 140), new AdRgb(20, 90, 110), new AdRgb(255, 240, 120), HouseArtist.VideoTrack),
    };

    /// <summary>What the game hands to the house networks.</summary>
    public static AdContent Content { get; } = new(All, new HouseArtist());
}
