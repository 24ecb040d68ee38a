namespace Engine.Frames;

/// <summary>Runs the frame's GUI pass(es) around the components' GUI hooks and draws the result.</summary>
public interface IGuiDriver
{
    void RunPasses(Action drawComponents);

    /// <summary>Called before each component's GUI hook within a pass; each hook lays out from the screen's corner.</summary>
    void BeginHook();
}
