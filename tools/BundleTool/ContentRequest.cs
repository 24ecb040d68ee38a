namespace BundleTool;

/// <summary>One content version to publish: the fields of its version name, its catalog's name and whether its line is enabled.</summary>
public sealed record ContentRequest(int Version, int MinAppVersion, long Timestamp, string CatalogName, bool Enabled = true);
