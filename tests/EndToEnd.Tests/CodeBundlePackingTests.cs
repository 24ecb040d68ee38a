/*
 * Checks the packer, the option parser of the code command and the version list file. One test
 * goes all the way: modules taken from the Player's built-in bundle are packed, the result is
 * copied into the cache folder by hand, and a headless Player run must log that it booted that
 * version. The others call one piece directly and look at its result, its refusal or the text it
 * wrote.
 */
using BundleTool;
using Xunit;

namespace EndToEnd.Tests;

public sealed class CodeBundlePackingTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_bundle_packed_under_its_version_name_boots_as_the_downloaded_bundle()
    {
        var (module, loadDllConfig) = _app.WriteSampleCodeInputs();
        var outDir = Path.Combine(_app.Root, "packed");

        var packed = CodeBundlePacker.Pack(new CodeBundleRequest(7, 100, 1234, loadDllConfig, [module], []), outDir);
        Directory.CreateDirectory(_app.CacheDir);
        // Copying the file into the cache under its version name takes the place of a download, so
        // the test needs no update server.
        File.Copy(packed.BundlePath, Path.Combine(_app.CacheDir, packed.VersionName));
        var run = _app.RunHeadless();

        Assert.Equal(packed.VersionName + " true true", packed.VersionListLine(force: true));
        // The version name is joined with underscores, and its fourth part (index 3) is the
        // bundle's length in bytes.
        Assert.Equal(new FileInfo(packed.BundlePath).Length.ToString(), packed.VersionName.Split('_')[3]);
        Assert.Contains("StartScene.Start: game started, code bundle version 7 (downloaded), content \"Noughts and Crosses\"", run.Entries("Info"));
        Assert.Contains("FirstScene report: useHotfixLogic=True, hotfixSuccess=True", run.Entries("Info"));
        Assert.Equal([packed.VersionName], _app.CachedFiles());
    }

    [Theory]
    [InlineData("{\"downloadLogicDllNames\":[\"Other.dll\"],\"downloadLogicClassName\":\"A\",\"downloadLogicMethodName\":\"B\"}")]
    [InlineData("{\"downloadLogicDllNames\":[\"DownloadLogic.dll\"]}")]
    [InlineData("not json")]
    public void A_load_dll_config_the_boot_could_not_follow_is_refused(string text)
    {
        var (module, loadDllConfig) = _app.WriteSampleCodeInputs();
        // The module stays valid, so the config alone is at fault: a DLL that is not among the
        // packed modules, no class or method name, or no JSON. Assert.Throws accepts exactly
        // ArgumentException, so a JSON parser's own exception must not come through.
        File.WriteAllText(loadDllConfig, text);

        Assert.Throws<ArgumentException>(() =>
            CodeBundlePacker.Pack(new CodeBundleRequest(7, 100, 1234, loadDllConfig, [module], []), Path.Combine(_app.Root, "packed")));
    }

    [Fact]
    public void A_module_file_that_does_not_exist_is_reported_as_missing()
    {
        var (module, loadDllConfig) = _app.WriteSampleCodeInputs();
        var mistyped = Path.Combine(Path.GetDirectoryName(module)!, "DownloadLogc.dll");

        var e = Assert.Throws<FileNotFoundException>(() =>
            CodeBundlePacker.Pack(new CodeBundleRequest(7, 100, 1234, loadDllConfig, [mistyped], []), Path.Combine(_app.Root, "packed")));
        Assert.Equal("no such module file: " + mistyped, e.Message);
    }

    [Fact]
    public void The_code_command_reads_its_options_and_repeats()
    {
        var parsed = CodeBundleArguments.Parse(
            ["out", "--version", "3", "--min-app-version", "-1", "--timestamp", "99", "--load-dll-config", "l.txt",
             "--module", "a.dll", "--module", "b.dll", "--meta", "m.dll", "--file-name", "hotfix_code", "--force"]);

        // The two lists are taken from the parsed request itself, so this line really compares the
        // numbers and the config path; the list contents are checked next. The -1 shows that a
        // value may begin with a dash.
        Assert.Equal(new CodeBundleRequest(3, -1, 99, "l.txt", parsed.Request.ModulePaths, parsed.Request.MetadataImagePaths), parsed.Request);
        Assert.Equal(["a.dll", "b.dll"], parsed.Request.ModulePaths);
        Assert.Equal(["m.dll"], parsed.Request.MetadataImagePaths);
        Assert.Equal(("out", "hotfix_code", true, null), (parsed.OutDir, parsed.FileName, parsed.Force, parsed.VersionList));
        Assert.Equal("update/hotfix_code/version.txt", CodeBundleArguments.Parse(
            ["out", "--version", "3", "--min-app-version", "1", "--load-dll-config", "l.txt", "--module", "a.dll",
             "--version-list", "update/hotfix_code/version.txt"]).VersionList);
    }

    [Fact]
    public void A_version_list_line_goes_first_and_replaces_an_earlier_line_of_the_same_name()
    {
        var list = Path.Combine(_app.Root, "update", "hotfix_code", "version.txt");

        VersionListFile.Prepend(list, "1_100_5_9_a true");
        Assert.Equal("1_100_5_9_a true\n", File.ReadAllText(list));

        // The list mixes \r\n with a lone \r, and both must count as line ends. The old
        // 1_100_5_9_a line is matched by name although its flags differ; the other two keep their
        // order, and the file is written back with \n.
        File.WriteAllText(list, "2_100_6_9_b false\r\n1_100_5_9_a true\r3_100_7_9_c true");
        VersionListFile.Prepend(list, "1_100_5_9_a true true");
        Assert.Equal("1_100_5_9_a true true\n2_100_6_9_b false\n3_100_7_9_c true\n", File.ReadAllText(list));
    }

    [Theory]
    [InlineData("--file-name", "../escape")]
    [InlineData("--file-name", "..")]
    [InlineData("--version", "x")]
    [InlineData("--version", "-1")]
    [InlineData("--unknown", "1")]
    // The list names a bundle by its version name, which another file name would not be served under.
    [InlineData("--file-name", "hotfix_code", "--version-list", "v.txt")]
    public void The_code_command_refuses_bad_options(params string[] bad)
    {
        // The bad options follow a complete set, so a missing option cannot be the reason for the
        // refusal. In the --version rows the option therefore appears twice, first as 3.
        string[] args = ["out", "--version", "3", "--min-app-version", "1", "--load-dll-config", "l.txt", "--module", "a.dll", .. bad];

        Assert.Throws<ArgumentException>(() => CodeBundleArguments.Parse(args));
    }
}
