/*
 * Checks that packaged text resources are looked up by bare name inside one folder, and that a
 * name which looks like a path gives null instead of reaching elsewhere. The constructor fills the
 * folder of a fresh test engine before each test, and the static PackagedResources then reads from
 * it.
 */
using Engine.Resources;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Resources;

public sealed class PackagedResourcesTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public PackagedResourcesTests()
    {
        Directory.CreateDirectory(_engine.Settings.ResourcesPath);
        File.WriteAllText(Path.Combine(_engine.Settings.ResourcesPath, "app_info.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(_engine.Settings.ResourcesPath, "webserver.txt"), "host");
        // A real file that is not in ResourcesPath; the rows that name it must still give null.
        File.WriteAllText(_engine.Folder["secret.txt"], "outside");
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("app_info", "{\"a\":1}")]
    [InlineData("webserver", "host")]
    [InlineData("webserver.txt", "host")]
    public void Resource_is_found_by_its_name_with_or_without_extension(string name, string text) =>
        Assert.Equal(text, PackagedResources.LoadText(name));

    /// <summary>
    /// Both kinds of slash and a drive prefix are tried, so the outcome must not depend on which of
    /// them the platform treats as a separator.
    /// </summary>
    [Theory]
    [InlineData("switch_config")]
    [InlineData("")]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("sub/app_info")]
    [InlineData("sub\\app_info")]
    [InlineData("C:secret")]
    public void Missing_or_path_like_resource_gives_null(string name) => Assert.Null(PackagedResources.LoadText(name));

    [Fact]
    public void Resource_folder_that_does_not_exist_gives_null()
    {
        Directory.Delete(_engine.Settings.ResourcesPath, recursive: true);
        Assert.Null(PackagedResources.LoadText("app_info"));
    }
}
