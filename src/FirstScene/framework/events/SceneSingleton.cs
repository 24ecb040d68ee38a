using Engine.Scenes;

namespace first_scene_common.framework_hotfix;

/// <summary>Base of singleton components: one live T on a scene object of its own, kept across scene loads.</summary>
public class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    private static T? createdObj;

    /// <summary>The live instance; made on an object named after T's full type name when there is none.</summary>
    public static T instance
    {
        get
        {
            if (IsLive(createdObj))
                return createdObj!;
            var owner = new SceneObject(typeof(T).FullName!);
            owner.KeepAcrossLoads();
            createdObj = owner.AddComponent<T>();
            return createdObj;
        }
    }

    /// <summary>The first T created while none is live becomes the instance; every later one removes its own object.</summary>
    protected override void OnCreate()
    {
        if (IsLive(createdObj))
            Owner.Destroy();
        else
            createdObj = (T)this;
    }

    protected override void OnDestroyed()
    {
        if (createdObj == this)
            createdObj = null;
    }

    private static bool IsLive(T? component) => component is { IsDestroyed: false };
}
