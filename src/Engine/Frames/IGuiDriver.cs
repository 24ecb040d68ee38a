namespace Engine.Frames;

/// <summary>Runs the frame's GUI pass(es) around the components' GUI hooks and draws the result.</summary>
public interface IGuiDriver
{
    void RunPasses(Action drawComponents);
}
