namespace first_scene_common.framework_hotfix;

/// <summary>Base of plain singletons, made with T's parameterless constructor on first access of <see cref="instance"/>.</summary>
public class Singleton<T> where T : new()
{
    private static readonly Lock Making = new();
    private static T? _instance;

    /// <summary>The one instance of T; the first access makes it, once, also when several threads reach it at the same time.</summary>
    public static T instance
    {
        get
        {
            lock (Making)
                return _instance ??= new T();
        }
    }
}
