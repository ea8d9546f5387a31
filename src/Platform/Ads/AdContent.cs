namespace Hopbeat.Platform.Ads;

/// <summary>What the house networks fill their ads with: the creatives and the artist that paints them.</summary>
public sealed class AdContent
{
    public AdContent(IReadOnlyList<AdCreative> creatives, IAdArtist artist)
    {
        ArgumentNullException.ThrowIfNull(creatives);
        ArgumentNullException.ThrowIfNull(artist);
        if (creatives.Count == 0)
        {
            throw new ArgumentException("house ads need at least one creative", nameof(creatives));
        }
        Creatives = creatives.ToArray();
        Artist = artist;
    }

    public IReadOnlyList<AdCreative> Creatives { get; }
    public IAdArtist Artist { get; }

    /// <summary>Until the application hands in its own: one plain creative, painted as a disc.</summary>
    public static AdContent Plain { get; } = new(
        new[]
        {
            new AdCreative("house", "House ad", "The application has not named its own creatives.", "Open",
                new AdRgb(90, 110, 200), new AdRgb(40, 40, 110), new AdRgb(255, 200, 80), PlainAdArtist.Disc),
        },
        new PlainAdArtist());
}
