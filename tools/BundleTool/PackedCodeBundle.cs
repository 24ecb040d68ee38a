using first_scene_common.framework_hotfix;

namespace BundleTool;

/// <summary>A packed code bundle: where it was written, its version name and its record.</summary>
public sealed record PackedCodeBundle(string BundlePath, string RecordPath, string VersionName, HotFixCodeInfo Record)
{
    /// <summary>The bundle's line of the server's code version list.</summary>
    public string VersionListLine(bool force) => CodeBundlePacker.VersionListLine(VersionName, force);
}
