using System.Numerics;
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
        Converters = [new WholeNumberConverter()],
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

    /// <summary>
    /// Reads whole-number fields as the reader does, except that a fractional number does not fit them: left to
    /// itself the reader rounds it (1.5 becomes 2). 32-bit signed fields are left out, since it reads those strictly.
    /// </summary>
    private sealed class WholeNumberConverter : JsonConverter
    {
        private static readonly Type[] Types =
            [typeof(long), typeof(ulong), typeof(uint), typeof(short), typeof(ushort), typeof(byte), typeof(sbyte)];

        public override bool CanWrite => false;

        public override bool CanConvert(Type objectType) => Types.Contains(Nullable.GetUnderlyingType(objectType) ?? objectType);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var underlying = Nullable.GetUnderlyingType(objectType);
            if (underlying != null && (reader.TokenType == JsonToken.Null || reader.Value is ""))
                return null;
            if (reader.TokenType == JsonToken.Float)
                throw NotFitting(reader, objectType, null);
            try
            {
                var value = reader.Value is BigInteger big ? (ulong)big : reader.Value;
                return Convert.ChangeType(value, underlying ?? objectType, serializer.Culture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                throw NotFitting(reader, objectType, e);
            }
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            throw new NotSupportedException();

        private static JsonSerializationException NotFitting(JsonReader reader, Type objectType, Exception? cause)
        {
            var message = "Error converting value " + (reader.Value ?? "{null}") + " to type '" + objectType + "'. Path '" + reader.Path + "'.";
            return cause == null ? new(message) : new(message, cause);
        }
    }
}
