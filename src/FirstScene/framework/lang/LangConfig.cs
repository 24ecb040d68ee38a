namespace first_scene_common.framework_hotfix;

/// <summary>A text table: names to integer keys, integer keys to texts, in the order of the JSON text.</summary>
public class LangConfig
{
    public Dictionary<string, int>? stringKeyToIntKeyMap;
    public Dictionary<int, string>? intKeyToLangMap;

    public override string ToString() =>
        "stringKeyToIntKeyMap: " + stringKeyToIntKeyMap + "  " + (stringKeyToIntKeyMap?.Count ?? 0) + "\n"
        + "intKeyToLangMap: " + intKeyToLangMap + "  " + (intKeyToLangMap?.Count ?? 0) + "\n";
}
