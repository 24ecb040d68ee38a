/*
 * Checks CommonUtil.CallMethod, which finds a public static method by module, class and method
 * name and invokes it by reflection. The targets are compiled from source text at run time and
 * loaded once per process; the constructor forces that load before a test runs. Methods report
 * back through delegates passed as arguments, so a test can see that the call really took place.
 * Names that cannot be found give false, while ambiguity, unfit arguments and errors of the target
 * raise exceptions.
 */
using System.Reflection;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.util;

public sealed class CommonUtilCallMethodTests : IDisposable
{
    private const string Module = "CallMethodTarget";

    /// <summary>
    /// The members cover the different outcomes: a normal call, a throwing method, an overloaded
    /// name, a private method and an instance method. The tests name them as strings, so a rename
    /// here must be repeated there.
    /// </summary>
    private const string Source = """
        using System;
        namespace Game.Logic
        {
            public static class Entry
            {
                public static void Start(Action<bool> done) => done(true);
                public static void Fail() => throw new InvalidOperationException("boom");
                public static void Over(int a) { }
                public static void Over(string s) { }
                private static void Hidden() { }
            }
            public class Thing
            {
                public void Inst() { }
            }
        }
        """;

    // Loaded modules stay for the life of the process, so each is compiled once for the whole class.
    private static readonly Lazy<bool> Loaded = new(() =>
    {
        ModuleCompiler.Load(Module, Source);
        ModuleCompiler.Load("Twin", TwinSource("first"));
        // The order of the two loads matters: the last test expects the module tagged "first" to
        // answer.
        ModuleCompiler.Load("Twin", TwinSource("second"));
        return true;
    });

    private readonly TestEngine _engine = new();
    private readonly LogRecorder _log = new();

    /// <summary>
    /// A new instance is made for each test, but the Lazy compiles only on the first read and
    /// returns the stored value afterwards.
    /// </summary>
    public CommonUtilCallMethodTests() => _ = Loaded.Value;

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single braces of the C# code
    /// stay as they are.
    /// </summary>
    private static string TwinSource(string tag) => $$"""
        namespace Game { public static class Who { public static void Tell(System.Action<string> to) => to("{{tag}}"); } }
        """;

    [Fact]
    public void Calls_a_public_static_method_with_its_arguments()
    {
        // Nullable, so that a method that was never called (null) can be told from one that
        // reported false.
        bool? reported = null;

        Assert.True(CommonUtil.CallMethod(Module, "Game.Logic.Entry", "Start", [(Action<bool>)(ok => reported = ok)]));

        Assert.True(reported);
    }

    /// <summary>
    /// The rows spoil one part of a valid call at a time. They show that module and class names are
    /// case-sensitive, that the class needs its namespace, and that a private method counts as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("NoSuchModule", "Game.Logic.Entry", "Start")]
    [InlineData("callmethodtarget", "Game.Logic.Entry", "Start")]
    [InlineData(Module, "", "Start")]
    [InlineData(Module, "Game.Logic.Missing", "Start")]
    [InlineData(Module, "game.logic.entry", "Start")]
    [InlineData(Module, "Entry", "Start")]
    [InlineData(Module, "Game.Logic.Entry", "Missing")]
    [InlineData(Module, "Game.Logic.Entry", "Hidden")]
    public void Missing_module_class_or_public_method_gives_false_without_logging(string module, string type, string method)
    {
        Assert.False(CommonUtil.CallMethod(module, type, method, [null]));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void The_error_of_the_called_method_reaches_the_caller_unwrapped()
    {
        // Invocation by reflection normally wraps such an error in a TargetInvocationException;
        // callers get the inner exception with its own type.
        var e = Assert.Throws<InvalidOperationException>(() => CommonUtil.CallMethod(Module, "Game.Logic.Entry", "Fail"));
        Assert.Equal("boom", e.Message);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void An_overloaded_name_is_ambiguous()
    {
        // The argument 1 would fit Over(int), but the lookup goes by name alone and fails before
        // arguments are considered.
        Assert.Throws<AmbiguousMatchException>(() => CommonUtil.CallMethod(Module, "Game.Logic.Entry", "Over", [1]));
    }

    [Fact]
    public void Arguments_that_do_not_fit_and_instance_methods_raise()
    {
        // Three mismatches with three exception types: a string where a delegate is expected, no
        // argument where one is needed, and an instance method called without an object.
        Assert.ThrowsAny<ArgumentException>(() => CommonUtil.CallMethod(Module, "Game.Logic.Entry", "Start", ["text"]));
        Assert.Throws<TargetParameterCountException>(() => CommonUtil.CallMethod(Module, "Game.Logic.Entry", "Start"));
        Assert.Throws<TargetException>(() => CommonUtil.CallMethod(Module, "Game.Logic.Thing", "Inst"));
    }

    [Fact]
    public void The_first_loaded_module_of_a_name_wins()
    {
        string? who = null;

        // Both Twin modules contain Game.Who, so only the tag passed to the delegate shows which
        // one was called.
        CommonUtil.CallMethod("Twin", "Game.Who", "Tell", [(Action<string>)(s => who = s)]);

        Assert.Equal("first", who);
    }
}
