/*
 * Gives each configuration test its own engine and resources folder, and clears the static caches
 * of AppManager, SwitchConfig and VersionEx before and after, so that no value passes from one
 * test to the next.
 */
using first_scene_common.framework_hotfix;
using Tests.Shared;

namespace FirstScene.Tests.framework.config;

/// <summary>A fresh engine with empty configuration caches and a resources folder to write records into.</summary>
public sealed class ConfigFixture : IDisposable
{
    public ConfigFixture()
    {
        Engine = new TestEngine();
        // The engine must exist first, since it supplies the path. Write does not create the
        // folder itself.
        Directory.CreateDirectory(Engine.Settings.ResourcesPath);
        AppManager.ResetForTests();
        SwitchConfig.Reset();
        VersionEx.Reset();
    }

    public TestEngine Engine { get; }

    /// <summary>
    /// Replaces an existing record, but a value already cached stays in use until its owner is
    /// reset.
    /// </summary>
    public void Write(string resource, string json) =>
        File.WriteAllText(Path.Combine(Engine.Settings.ResourcesPath, resource + ".json"), json);

    public void Remove(string resource) => File.Delete(Path.Combine(Engine.Settings.ResourcesPath, resource + ".json"));

    public void Dispose()
    {
        AppManager.ResetForTests();
        SwitchConfig.Reset();
        VersionEx.Reset();
        Engine.Dispose();
    }
}
