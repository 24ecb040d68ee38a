namespace first_scene_common.framework_hotfix;

/// <summary>Provides the text of an integer key or of a name in the current language.</summary>
public interface ILangManager
{
    string? Get(int key);

    string? Get(string key);
}
