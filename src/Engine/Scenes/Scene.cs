namespace Engine.Scenes;

/// <summary>A set of root objects that is loaded and unloaded as one.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>False once the scene has been unloaded or replaced.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The top-level objects of the scene, in the order they joined it.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;
}
