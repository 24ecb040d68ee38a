/*
 * Checks how compiled assemblies are loaded into the running process: how they bind to each other
 * and to the application, and which images are refused. The tests compile small sources to bytes,
 * hand these to ModuleLoader.Load and call the result by reflection. Loaded modules stay for the
 * life of the process, so names must not repeat between tests unless a clash is what is being
 * tested.
 */
using System.Reflection;
using Engine.Modules;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Modules;

/// <summary>State in the application that hot modules must see as the very same.</summary>
public static class SharedProbe
{
    /// <summary>
    /// Changed both by this assembly and by the compiled modules; a second copy of the type would
    /// show up as a differing count.
    /// </summary>
    public static int Calls;
}

public sealed class ModuleLoaderTests
{
    // Hot modules live for the whole process, so each test names its own.
    private static string UniqueName(string stem) => stem + "_" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Invoke gets neither a target nor arguments, so the method must be public, static and without
    /// parameters. A missing type throws by name instead of giving null.
    /// </summary>
    private static object? Call(Assembly module, string type, string method) =>
        module.GetType(type, throwOnError: true)!.GetMethod(method)!.Invoke(null, null);

    [Fact]
    public void Second_module_binds_to_the_first_and_both_share_the_application_state()
    {
        var first = UniqueName("First");
        var second = UniqueName("Second");
        var firstImage = ModuleCompiler.Compile(first, """
            public static class Counter
            {
                public static int Bump() => ++Engine.Tests.Modules.SharedProbe.Calls;
            }
            """);
        // The first image is passed as a reference, which lets this source name Counter directly.
        var secondImage = ModuleCompiler.Compile(second, """
            public static class User
            {
                public static int BumpTwice()
                {
                    Counter.Bump();
                    Engine.Tests.Modules.SharedProbe.Calls += 10;
                    return Counter.Bump();
                }

                public static System.Type[] SeenTypes() => [typeof(Counter), typeof(Engine.Tests.Modules.SharedProbe)];
            }
            """, firstImage);
        // Static state outlives a test, so the sum below needs a known start.
        SharedProbe.Calls = 0;

        var firstModule = ModuleLoader.Load(firstImage);
        var secondModule = ModuleLoader.Load(secondImage);

        // Bump gives 1, adding 10 gives 11, and the second Bump gives 12.
        Assert.Equal(12, Call(secondModule, "User", "BumpTwice"));
        Assert.Equal(12, SharedProbe.Calls);
        var seen = (Type[])Call(secondModule, "User", "SeenTypes")!;
        // Type identity, not just an equal name, proves that the second module bound to the loaded
        // first one.
        Assert.Same(firstModule.GetType("Counter"), seen[0]);
        Assert.Same(typeof(SharedProbe), seen[1]);
        var order = ModuleLoader.InLoadOrder().Select(a => a.GetName().Name).ToList();
        Assert.True(order.IndexOf(first) < order.IndexOf(second));
        Assert.Contains(typeof(ModuleLoader).Assembly, ModuleLoader.InLoadOrder());
    }

    [Fact]
    public void Same_bytes_again_give_the_loaded_module_and_other_bytes_under_its_name_fail()
    {
        var name = UniqueName("Twice");
        var image = ModuleCompiler.Compile(name, "public static class A { public static int V() => 1; }");
        var other = ModuleCompiler.Compile(name, "public static class A { public static int V() => 2; }");

        var loaded = ModuleLoader.Load(image);

        // The clone is a different array with equal content, so the match must rest on the bytes
        // and not on the reference.
        Assert.Same(loaded, ModuleLoader.Load((byte[])image.Clone()));
        var error = Assert.Throws<ModuleLoadException>(() => ModuleLoader.Load(other));
        Assert.Equal("module " + name + " is already loaded from other bytes", error.Message);
        // The refused image has left the loaded module in place: V still gives 1, not 2.
        Assert.Equal(1, Call(loaded, "A", "V"));
    }

    public static TheoryData<string, byte[]> NotModules() => new()
    {
        { "empty", [] },
        { "text", "{\"version\":1}"u8.ToArray() },
        { "cut module", ModuleCompiler.Compile(UniqueName("Cut"), "public class C {}")[..300] },
    };

    [Theory]
    [MemberData(nameof(NotModules))]
    public void Image_that_is_not_a_module_fails_clearly(string what, byte[] image)
    {
        var error = Assert.Throws<ModuleLoadException>(() => ModuleLoader.Load(image));
        Assert.True(error.Message.StartsWith("not a .NET module", StringComparison.Ordinal), what + ": " + error.Message);
    }

    /// <summary>
    /// One of the names is a framework assembly, so the protection covers more than the engine's
    /// own code.
    /// </summary>
    [Theory]
    [InlineData("Engine")]
    [InlineData("System.Xml.XDocument")]
    public void Module_named_like_an_application_module_cannot_replace_it(string name)
    {
        var image = ModuleCompiler.Compile(name, "public class Impostor {}");

        var error = Assert.Throws<ModuleLoadException>(() => ModuleLoader.Load(image));

        Assert.Equal("module " + name + " is part of the application and cannot be replaced", error.Message);
    }

    [Fact]
    public void Application_module_image_gives_the_application_module()
    {
        var own = typeof(ModuleLoader).Assembly;

        // The name is taken here too, but the bytes are the application's own, so the running
        // assembly comes back instead of an error.
        Assert.Same(own, ModuleLoader.Load(File.ReadAllBytes(own.Location)));
    }
}
