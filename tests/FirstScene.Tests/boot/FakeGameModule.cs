using System.Reflection;
using Engine.Modules;
using Tests.Shared;

namespace FirstScene.Tests.boot;

/// <summary>A stand-in for the game's main module "GameMain": its start entry counts calls and keeps the completion.</summary>
public static class FakeGameModule
{
    private const string Source = """
        public static class StartScene
        {
            public static int Calls;
            public static System.Action<bool> Callback;
            public static bool Raise;

            public static void Start(System.Action<bool> callback)
            {
                Calls++;
                Callback = callback;
                if (Raise)
                    throw new System.InvalidOperationException("game broke");
            }
        }
        """;

    private static readonly Lazy<Type> StartScene = new(() =>
        ModuleLoader.Load(ModuleCompiler.Compile("GameMain", Source)).GetType("StartScene")!);

    /// <summary>Loads the module once per process and clears what earlier tests left in it.</summary>
    public static void Reset(bool raise = false)
    {
        Set("Calls", 0);
        Set("Callback", null);
        Set("Raise", raise);
    }

    public static int Calls => (int)Get("Calls")!;

    public static Action<bool>? Callback => (Action<bool>?)Get("Callback");

    private static object? Get(string field) => StartScene.Value.GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    private static void Set(string field, object? value) =>
        StartScene.Value.GetField(field, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);
}
