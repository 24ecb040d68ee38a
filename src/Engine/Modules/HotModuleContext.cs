using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Modules;

/// <summary>
/// The load context of hot modules: a reference resolves to a hot module of that simple name when one is
/// loaded, else to the application's own, so hot code shares the application's types and static state.
/// </summary>
internal sealed class HotModuleContext : AssemblyLoadContext
{
    private readonly Func<string, Assembly?> _findHotModule;

    public HotModuleContext(Func<string, Assembly?> findHotModule)
        : base("hot modules", isCollectible: false)
    {
        _findHotModule = findHotModule;
    }

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name == null ? null : _findHotModule(assemblyName.Name);
}
