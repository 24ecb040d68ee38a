using Engine.Diagnostics;

namespace first_scene_common.framework_hotfix;

/// <summary>Looks texts up by integer key or by name in one text table read from JSON.</summary>
public class LangAllString
{
    private readonly LangConfig? langConfig;

    /// <summary>Reads <paramref name="str"/> as a text table; JSON errors pass to the caller.</summary>
    public LangAllString(string? str)
    {
        if (str != null)
            langConfig = JsonText.Read<LangConfig>(str);
    }

    public string? Get(int key)
    {
        if (langConfig == null)
            return null;
        return IntKeyToLang(langConfig).GetValueOrDefault(key);
    }

    /// <summary>The integer key of a name, or 0, which also stands for "not found".</summary>
    public int GetIntKey(string key)
    {
        if (langConfig == null)
            return 0;
        var map = langConfig.stringKeyToIntKeyMap
            ?? throw new InvalidOperationException("the text table has no stringKeyToIntKeyMap");
        return map.GetValueOrDefault(key);
    }

    public string? Get(string key)
    {
        var intKey = GetIntKey(key);
        return intKey == 0 ? null : IntKeyToLang(langConfig!).GetValueOrDefault(intKey);
    }

    /// <summary>A new map from each text to its first key; a text met again is logged and keeps its first key.</summary>
    public Dictionary<string, int> GetReverseMap()
    {
        var table = langConfig ?? throw new InvalidOperationException("no text table was read");
        var reverse = new Dictionary<string, int>();
        foreach (var (key, text) in IntKeyToLang(table))
        {
            if (!reverse.TryAdd(text, key))
                Log.Error("repeat key: " + text);
        }
        return reverse;
    }

    public override string ToString() => "test: " + "False" + "\n" + "langConfig: " + langConfig + "\n";

    private static Dictionary<int, string> IntKeyToLang(LangConfig table) =>
        table.intKeyToLangMap ?? throw new InvalidOperationException("the text table has no intKeyToLangMap");
}
