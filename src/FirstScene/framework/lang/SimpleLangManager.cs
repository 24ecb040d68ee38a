using System.Globalization;
using Engine.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace first_scene_common.framework_hotfix;

/// <summary>The text provider over one table of texts per language, falling back to the default language and then to the name.</summary>
public class SimpleLangManager : Singleton<SimpleLangManager>, ILangManager
{
    private Language _lang = Language.Afrikaans;
    private Language _defaultLang = Language.ChineseSimplified;
    private JObject? allLangStrings;

    /// <summary>Reads the per-language JSON object; anything but an object leaves no table, and JSON errors pass to the caller.</summary>
    public void Init(string jsonLang)
    {
        ArgumentNullException.ThrowIfNull(jsonLang);
        allLangStrings = JsonText.Read<JToken>(jsonLang) as JObject;
    }

    public void ReloadLang()
    {
    }

    public void SetLang(Language lang) => _lang = lang;

    public Language GetLang() => _lang == Language.Unknown ? _defaultLang : _lang;

    public virtual string? Get(int key) => key.ToString(CultureInfo.InvariantCulture);

    public virtual string? Get(string key)
    {
        if (allLangStrings == null)
            return null;
        // The current language by its own name: while it is Unknown, the member "Unknown" is tried first.
        if (Lookup(_lang.ToString(), key, out var text) || Lookup(_defaultLang.ToString(), key, out text))
            return text;
        return key;
    }

    /// <summary>Finds the name in the language's object; a language whose member is not an object counts as absent.</summary>
    private bool Lookup(string language, string key, out string? text)
    {
        text = null;
        if (allLangStrings![language] is not JObject table)
            return false;
        ArgumentNullException.ThrowIfNull(key);
        if (!table.TryGetValue(key, out var value))
            return false;
        text = value.Type switch
        {
            JTokenType.String => value.Value<string>(),
            JTokenType.Null => string.Empty,
            _ => value.ToString(Formatting.None),
        };
        return true;
    }
}
