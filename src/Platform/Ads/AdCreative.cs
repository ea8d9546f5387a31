namespace Hopbeat.Platform.Ads;

/// <summary>One of the house ads: its words, its colours and the picture it draws.</summary>
public sealed record AdCreative(
    string Id,
    string Title,
    string Body,
    string CallToAction,
    AdRgb Top,
    AdRgb Bottom,
    AdRgb Accent,
    AdArt Art);
