using Engine.Diagnostics;
using Newtonsoft.Json;

namespace first_scene_common.framework_hotfix;

/// <summary>JSON records in texts and files.</summary>
public static partial class CommonUtil
{
    /// <summary>Writes <paramref name="t"/> as indented JSON text to <paramref name="filePath"/>; null writes nothing.</summary>
    public static void ObjectToJsonFile(object? t, string filePath)
    {
        if (t == null)
            return;
        stringToFile(filePath, JsonText.Write(t));
    }

    /// <summary><paramref name="t"/> as indented JSON text; null for null.</summary>
    public static string? ObjectToJson(object? t) => t == null ? null : JsonText.Write(t);

    /// <summary>A new T filled from the file's JSON text; the default value for no file or unreadable JSON (logged).</summary>
    public static T? ObjectFromJsonFile<T>(string filePath)
    {
        var text = fileToString(filePath);
        if (text == null)
            return default;
        try
        {
            return JsonText.Read<T>(text);
        }
        catch (JsonException e)
        {
            Log.Exception(e);
            return default;
        }
    }
}
