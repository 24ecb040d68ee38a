using Engine.Frames;

namespace Engine.Scenes;

/// <summary>The loaded scenes, the active one, the objects kept across loads and every live component.</summary>
public static class SceneDirector
{
    private static readonly List<Scene> Loaded = [];
    private static readonly List<Component> Live = [];
    private static bool _liveDirty;

    /// <summary>The scene that new objects join.</summary>
    public static Scene ActiveScene { get; private set; } = NewScene("main");

    /// <summary>The scene that holds the objects kept across scene loads.</summary>
    public static Scene KeptScene { get; private set; } = new("kept");

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>
    /// Replaces every loaded scene by a new empty one named <paramref name="name"/>; their objects are
    /// destroyed, the kept ones stay. The caller then builds the scene by creating objects.
    /// </summary>
    public static Scene Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var old = Loaded.ToArray();
        Loaded.Clear();
        foreach (var scene in old)
            DestroyScene(scene);
        ActiveScene = NewScene(name);
        return ActiveScene;
    }

    /// <summary>Adds a new empty scene beside the loaded ones and makes it the active scene that new objects join.</summary>
    public static Scene LoadAdditive(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ActiveScene = NewScene(name);
        return ActiveScene;
    }

    /// <summary>Starts unloading <paramref name="scene"/>; its objects go at the start of the next frame.</summary>
    public static PendingOperation BeginUnload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var operation = new PendingOperation();
        if (scene == KeptScene || !scene.IsLoaded)
        {
            operation.Finish();
            return operation;
        }
        Threading.MainThread.Post(() =>
        {
            if (scene.IsLoaded)
            {
                Loaded.Remove(scene);
                DestroyScene(scene);
                if (ActiveScene == scene)
                    ActiveScene = Loaded.Count > 0 ? Loaded[0] : NewScene("empty");
            }
            operation.Finish();
        });
        return operation;
    }

    /// <summary>Live components of <paramref name="type"/> in creation order, on active objects unless asked.</summary>
    public static List<Component> FindComponents(Type type, bool includeInactive = false)
    {
        var found = new List<Component>();
        foreach (var c in Live)
            if (!c.IsDestroyed && type.IsInstanceOfType(c) && (includeInactive || c.Owner.ActiveInHierarchy))
                found.Add(c);
        return found;
    }

    internal static IReadOnlyList<Component> LiveComponents
    {
        get
        {
            if (_liveDirty)
            {
                Live.RemoveAll(c => c.IsDestroyed);
                _liveDirty = false;
            }
            return Live;
        }
    }

    internal static void Register(Component component) => Live.Add(component);

    internal static void ComponentsChanged() => _liveDirty = true;

    /// <summary>Destroys everything, kept objects included; the end of a run or a fresh engine.</summary>
    internal static void TearDown()
    {
        foreach (var scene in Loaded.ToArray())
            DestroyScene(scene);
        DestroyScene(KeptScene);
        Loaded.Clear();
        Live.Clear();
        _liveDirty = false;
        KeptScene = new Scene("kept");
        ActiveScene = NewScene("main");
    }

    private static Scene NewScene(string name)
    {
        var scene = new Scene(name);
        Loaded.Add(scene);
        return scene;
    }

    private static void DestroyScene(Scene scene)
    {
        scene.IsLoaded = false;
        foreach (var root in scene.Roots.ToArray())
            root.Destroy();
    }
}
