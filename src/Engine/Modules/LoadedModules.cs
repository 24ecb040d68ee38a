using System.Reflection;

namespace Engine.Modules;

/// <summary>The code modules loaded in the process.</summary>
public static class LoadedModules
{
    /// <summary>Every loaded module, in the order the runtime loaded them.</summary>
    public static IReadOnlyList<Assembly> InLoadOrder() => AppDomain.CurrentDomain.GetAssemblies();
}
