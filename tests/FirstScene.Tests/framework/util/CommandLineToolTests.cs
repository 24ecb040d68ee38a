/*
 * Runs real child processes through CommandLineTool and checks exit codes, collected output,
 * working folders, environment variables and start failures. Most tests hand a small script to sh
 * by way of Sh, so they need a Unix-like system. The engine supplies the data directory from which
 * the short forms derive their folder, and its temporary folder serves the calls that name one.
 */
using System.ComponentModel;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.util;

public sealed class CommandLineToolTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public CommandLineToolTests()
    {
        // The short forms work relative to the data directory, which must exist for "data/.." to resolve.
        Directory.CreateDirectory(_engine.Settings.DataPath);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Wraps the script in double quotes so that sh gets it as one argument; a script must
    /// therefore hold no plain double quote of its own.
    /// </summary>
    private static string Sh(string script) => "-c \"" + script + "\"";

    [Fact]
    public void Cmd_returns_the_exit_code_of_the_child()
    {
        Assert.Equal(3, CommandLineTool.Cmd("sh", Sh("exit 3")));
        Assert.Equal(0, CommandLineTool.Cmd("sh", Sh("true")));
    }

    /// <summary>
    /// The text is rebuilt line by line, so the ending \r\n turns into \n and a last line without
    /// an ending gains one. One more line feed closes each text, which is why a silent child gives
    /// "\n" and not an empty string.
    /// </summary>
    [Theory]
    [InlineData("printf 'a\\nb\\n'; printf 'c\\n' >&2", "a\nb\n\n", "c\n\n")]
    [InlineData("printf 'a\\r\\nb'", "a\nb\n\n", "\n")]
    [InlineData("true", "\n", "\n")]
    public void CmdWithOutput_collects_each_line_with_a_line_feed_and_one_more_at_the_end(
        string script, string expectedOutput, string expectedError)
    {
        var code = CommandLineTool.CmdWithOutput("sh", Sh(script), out var output, out var error);

        Assert.Equal(0, code);
        Assert.Equal(expectedOutput, output);
        Assert.Equal(expectedError, error);
    }

    /// <summary>
    /// Both rows expect the same result: isOutputError changes nothing here, and the text of
    /// standard error arrives even with false.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Output_is_empty_when_not_asked_for_and_standard_error_is_collected_either_way(bool isOutputError)
    {
        CommandLineTool.CmdExWithOutput("sh", Sh("echo out; echo err >&2"), _engine.Folder.Path, false,
            false, out var output, isOutputError, out var error, null);

        Assert.Equal(string.Empty, output);
        Assert.Equal("err\n\n", error);
    }

    [Fact]
    public void A_child_that_writes_much_to_an_uncollected_output_runs_to_its_end()
    {
        // Four million bytes are more than a pipe holds. If the output were redirected but not
        // read, the child would block in head and reach neither the echo nor exit 5.
        var code = CommandLineTool.CmdExWithOutput("sh", Sh("head -c 4000000 /dev/zero; echo done >&2; exit 5"),
            _engine.Folder.Path, false, false, out var output, false, out var error, null);

        Assert.Equal(5, code);
        Assert.Equal(string.Empty, output);
        Assert.Equal("done\n\n", error);
    }

    [Fact]
    public void Short_forms_work_in_their_folders_below_the_data_directory()
    {
        var root = Path.GetFullPath(Path.Combine(_engine.Settings.DataPath, ".."));
        Directory.CreateDirectory(Path.Combine(root, "tools"));

        // The child prints its own working folder, with symbolic links resolved by -P, so the
        // expected root must be a path without links.
        CommandLineTool.CmdWithOutput("pwd", "-P", out var output, out _);
        // The child compares its folder name itself and reports the answer as its exit code, 0 for
        // a match.
        var inTools = CommandLineTool.CmdEx("sh", Sh("test $(basename $(pwd -P)) = tools"), "tools", false);

        Assert.Equal(Path.GetFullPath(root) + "\n\n", output);
        Assert.Equal(0, inTools);
    }

    [Fact]
    public void Environment_variables_change_for_the_child_only()
    {
        // The parent needs a value of its own here, so that both the override in the child and a
        // leak back into the parent would show.
        Environment.SetEnvironmentVariable("FIRST_SCENE_RUNNER_VAR", "parent");
        var vars = new Dictionary<string, string> { ["FIRST_SCENE_RUNNER_VAR"] = "child", ["FIRST_SCENE_RUNNER_NEW"] = "new" };

        try
        {
            CommandLineTool.CmdExWithOutput("sh", Sh("echo $FIRST_SCENE_RUNNER_VAR $FIRST_SCENE_RUNNER_NEW"),
                _engine.Folder.Path, false, true, out var output, false, out _, vars);

            Assert.Equal("child new\n\n", output);
            Assert.Equal("parent", Environment.GetEnvironmentVariable("FIRST_SCENE_RUNNER_VAR"));
            Assert.Null(Environment.GetEnvironmentVariable("FIRST_SCENE_RUNNER_NEW"));
        }
        finally
        {
            // Setting null removes the variable, which would otherwise stay for the other tests in
            // this process.
            Environment.SetEnvironmentVariable("FIRST_SCENE_RUNNER_VAR", null);
        }
    }

    /// <summary>
    /// The fourth argument, true, starts the child through the shell, where its streams are not
    /// redirected. Reading them fails, and the message of that failure lands in both texts while
    /// the exit code 4 still comes back.
    /// </summary>
    [Fact]
    public void Through_the_shell_both_texts_carry_the_error_of_reading_a_stream_that_is_not_redirected()
    {
        var code = CommandLineTool.CmdExWithOutput("sh", Sh("exit 4"), _engine.Folder.Path, true,
            true, out var output, true, out var error, null);

        Assert.Equal(4, code);
        Assert.Contains("redirected", output);
        Assert.Contains("redirected", error);
    }

    [Fact]
    public void A_program_that_does_not_exist_raises_to_the_caller()
    {
        // The random suffix makes sure that no program of this name exists. The Win32Exception
        // comes from starting the process and is not turned into an exit code.
        Assert.Throws<Win32Exception>(() =>
            CommandLineTool.Cmd("first-scene-no-such-program-" + Guid.NewGuid().ToString("N"), string.Empty));
    }
}
