using Engine.Scenes;

namespace first_scene_common.framework_hotfix;

/// <summary>Placed by a scene's author: moves its object to the top of the scene and keeps it across scene loads.</summary>
public class EnableDontDestroy : Component
{
    protected override void OnCreate()
    {
        if (Owner.Parent != null)
            Owner.SetParent(null);
        Owner.KeepAcrossLoads();
    }
}
