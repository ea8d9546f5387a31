namespace Hopbeat.Library;

/// <summary>A kept catalogue that reads as good, with its note (whose validators are dropped when they do not belong to this copy).</summary>
public sealed record KeptCatalogue(CatalogueDocument Document, CatalogueNote Note);
