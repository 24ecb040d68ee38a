using System.Reflection;

namespace Engine.Modules;

/// <summary>Keeps the modules of the process in the order they were loaded, hot modules included.</summary>
public static class LoadedModules
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Order = [];
    private static readonly HashSet<Assembly> Known = [];

    static LoadedModules()
    {
        // Listen before taking the snapshot so no module loaded in between is missed.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Add(e.LoadedAssembly);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            Add(assembly);
    }

    /// <summary>A snapshot of the loaded modules, oldest first.</summary>
    public static IReadOnlyList<Assembly> InLoadOrder()
    {
        lock (Gate)
            return [.. Order];
    }

    private static void Add(Assembly assembly)
    {
        lock (Gate)
        {
            if (Known.Add(assembly))
                Order.Add(assembly);
        }
    }
}
