namespace BundleTool;

/// <summary>What goes into one code bundle: its numbers, its download-logic record and the built modules.</summary>
public sealed record CodeBundleRequest(
    int Version,
    int MinAppVersion,
    long Timestamp,
    string LoadDllConfigPath,
    IReadOnlyList<string> ModulePaths,
    IReadOnlyList<string> MetadataImagePaths);
