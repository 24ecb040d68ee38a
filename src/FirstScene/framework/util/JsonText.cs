using Newtonsoft.Json;

namespace first_scene_common.framework_hotfix;

/// <summary>The system's one JSON reader and writer configuration, shared by the records and the file helpers.</summary>
internal static class JsonText
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        // Texts that look like dates must stay the texts they are (the build record's datetime among them).
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        Formatting = Formatting.Indented,
    };

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="text"/>; the JSON null gives the default value.</summary>
    public static T? Read<T>(string text)
    {
        // The reader takes a blank text for the JSON null; it holds no JSON value at all.
        if (string.IsNullOrWhiteSpace(text))
            throw new JsonReaderException("the text holds no JSON value");
        return JsonConvert.DeserializeObject<T>(text, Settings);
    }

    /// <summary>Indented JSON text of <paramref name="value"/>.</summary>
    public static string Write(object value) => JsonConvert.SerializeObject(value, Settings);
}
