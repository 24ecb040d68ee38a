namespace first_scene_common.framework_hotfix;

/// <summary>Base of plain singletons, made with T's parameterless constructor on first access of <see cref="instance"/>.</summary>
public class Singleton<T> where T : new()
{
    private static T? _instance;

    /// <summary>The one instance of T; the first access makes it, without locking.</summary>
    public static T instance => _instance ??= new T();
}
