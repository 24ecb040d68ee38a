namespace BundleTool;

/// <summary>A published content version: its version name, its folder on the server, its catalog and its line of the content version list.</summary>
public sealed record PublishedContent(string VersionName, string VersionFolder, string CatalogPath, string VersionListLine);
