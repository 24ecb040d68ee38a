using Engine.Resources;

namespace first_scene_common.framework_hotfix;

/// <summary>Reads one of the JSON text resources packaged with the application into a record.</summary>
internal static class PackagedRecord
{
    /// <summary>The record read from resource <paramref name="name"/>; fails when the application has no such resource.</summary>
    public static T? ReadRequired<T>(string name) =>
        JsonText.Read<T>(PackagedResources.LoadText(name)
            ?? throw new InvalidOperationException("packaged resource \"" + name + "\" is missing"));

    /// <summary>
    /// The record read from resource <paramref name="name"/>, a new record when the application has none,
    /// or null when the resource holds the JSON null.
    /// </summary>
    public static T? ReadOptional<T>(string name) where T : new()
    {
        var text = PackagedResources.LoadText(name);
        return text == null ? new T() : JsonText.Read<T>(text);
    }

    /// <summary>The error of a record whose resource holds the JSON null.</summary>
    public static InvalidOperationException NullRecord(string name) =>
        new("packaged resource \"" + name + "\" holds no record");
}
