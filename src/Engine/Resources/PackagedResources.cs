using Engine.Platform;

namespace Engine.Resources;

/// <summary>Text resources packaged with the application, looked up by name in the resources folder.</summary>
public static class PackagedResources
{
    private static readonly string[] Extensions = [".json", ".txt", ""];

    /// <summary>The text of resource <paramref name="name"/>, or null when the application has none.</summary>
    public static string? LoadText(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsPlainName(name))
            return null;
        foreach (var extension in Extensions)
        {
            var path = Path.Combine(AppFacts.ResourcesPath, name + extension);
            if (File.Exists(path))
                return File.ReadAllText(path);
        }
        return null;
    }

    /// <summary>A name that stays a file of the resources folder: no separators, drive marks or parent steps.</summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Contains("..");
}
