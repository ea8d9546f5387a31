namespace Hopbeat.Platform.Ads;

/// <summary>
/// One of the house ads: its words, its colours and the name of the picture it shows, which the
/// content's <see cref="IAdArtist"/> knows how to paint.
/// </summary>
public sealed record AdCreative(
    string Id,
    string Title,
    string Body,
    string CallToAction,
    AdRgb Top,
    AdRgb Bottom,
    AdRgb Accent,
    string Art);
