using System.Reflection;
using Engine.Modules;
using Engine.Scenes;

namespace first_scene_common.framework_hotfix;

/// <summary>Calls into loaded code and queries of the scene.</summary>
public static partial class CommonUtil
{
    /// <summary>
    /// Calls the public method <paramref name="methodName"/> of class <paramref name="className"/> in the first
    /// loaded module named <paramref name="assemblyName"/>, without a target. False when the module, class or
    /// method is missing; an ambiguous name and every error of the call itself reach the caller.
    /// </summary>
    public static bool CallMethod(string assemblyName, string className, string methodName, object?[]? parameters = null)
    {
        var module = FindModule(assemblyName);
        // The loader raises on an empty name instead of finding nothing.
        var type = className == "" ? null : module?.GetType(className, throwOnError: false, ignoreCase: false);
        var method = type?.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance);
        if (method == null)
            return false;
        method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, parameters, null);
        return true;
    }

    /// <summary>Components of type T on the active objects of the active scene, root by root, each subtree depth first.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        foreach (var root in SceneDirector.ActiveScene.RootObjects)
            found.AddRange(root.GetComponentsInChildren<T>());
        return found;
    }

    private static Assembly? FindModule(string assemblyName)
    {
        try
        {
            foreach (var module in LoadedModules.InLoadOrder())
                if (module.GetName().Name == assemblyName)
                    return module;
        }
        catch (Exception)
        {
            // A module that cannot describe itself is simply not the one asked for.
        }
        return null;
    }
}
