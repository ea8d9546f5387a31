namespace Hopbeat.Library;

/// <summary>What is kept beside a fetched catalogue: its server, the server's validators for it, its SHA-256 and when it was fetched.</summary>
public sealed record CatalogueNote(string Source, string? ETag, string? LastModified, string Sha256, string Fetched);
