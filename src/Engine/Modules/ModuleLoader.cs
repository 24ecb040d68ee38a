using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Engine.Modules;

/// <summary>Loads .NET modules from bytes into the process's one context of hot modules.</summary>
public static class ModuleLoader
{
    private sealed record HotModule(Assembly Assembly, byte[] Digest);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, HotModule> HotModules = new(StringComparer.Ordinal);
    private static readonly HotModuleContext Context = new(FindHotModule);

    // The listing must be watching loads before the first hot module arrives, or its place would be a guess.
    static ModuleLoader() => RuntimeHelpers.RunClassConstructor(typeof(LoadedModules).TypeHandle);

    /// <summary>The modules of the process in load order, hot modules included.</summary>
    public static IReadOnlyList<Assembly> InLoadOrder() => LoadedModules.InLoadOrder();

    /// <summary>
    /// Loads the module in <paramref name="image"/>. A module of that name that is already loaded from the
    /// same bytes is returned as it is; one loaded from other bytes, or an image that is not a .NET module,
    /// raises a <see cref="ModuleLoadException"/>.
    /// </summary>
    public static Assembly Load(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var name = ModuleNameOf(image);
        var digest = SHA256.HashData(image);
        lock (Gate)
        {
            if (HotModules.TryGetValue(name, out var loaded))
            {
                if (loaded.Digest.AsSpan().SequenceEqual(digest))
                    return loaded.Assembly;
                throw new ModuleLoadException("module " + name + " is already loaded from other bytes");
            }
            if (ApplicationModuleFile(name) is { } ownFile)
            {
                if (FileDigest(ownFile) is { } ownDigest && ownDigest.AsSpan().SequenceEqual(digest))
                    return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
                throw new ModuleLoadException("module " + name + " is part of the application and cannot be replaced");
            }
            Assembly assembly;
            try
            {
                assembly = Context.LoadFromStream(new MemoryStream(image, writable: false));
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
            {
                throw new ModuleLoadException("module " + name + " could not be loaded: " + e.Message, e);
            }
            HotModules.Add(name, new HotModule(assembly, digest));
            return assembly;
        }
    }

    private static Assembly? FindHotModule(string name)
    {
        lock (Gate)
            return HotModules.TryGetValue(name, out var module) ? module.Assembly : null;
    }

    /// <summary>The simple name in the image's metadata; raises when the image is not a .NET module.</summary>
    private static string ModuleNameOf(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
                throw new ModuleLoadException("not a .NET module: the image has no metadata");
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
                throw new ModuleLoadException("not a .NET module: the image has no assembly manifest");
            var name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            if (name.Length == 0)
                throw new ModuleLoadException("not a .NET module: the assembly has no name");
            return name;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            throw new ModuleLoadException("not a .NET module: " + e.Message, e);
        }
    }

    /// <summary>
    /// The file of the application's module <paramref name="name"/>, loaded or not yet: a hot copy of it would
    /// split its types and static state in two. Null when the application has no such module, empty when
    /// the module has no file of its own.
    /// </summary>
    private static string? ApplicationModuleFile(string name)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (assembly.GetName().Name == name)
                return assembly.Location;
        }
        var platform = AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? "";
        foreach (var path in platform.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (Path.GetFileNameWithoutExtension(path) == name)
                return path;
        }
        return null;
    }

    private static byte[]? FileDigest(string path)
    {
        try
        {
            return path.Length == 0 ? null : SHA256.HashData(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
