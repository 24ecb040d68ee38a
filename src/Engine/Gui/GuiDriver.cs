using Engine.Frames;

namespace Engine.Gui;

/// <summary>Runs one immediate-mode GUI pass per frame over a backend; the newest driver is the one <see cref="Ui"/> uses.</summary>
public sealed class GuiDriver : IGuiDriver
{
    private readonly GuiContext _context;

    public GuiDriver(IGuiBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _context = new GuiContext(backend);
        GuiContext.Current = _context;
    }

    public void BeginHook() => _context.BeginHook();

    public void RunPasses(Action drawComponents)
    {
        _context.BeginPass();
        try
        {
            drawComponents();
        }
        finally
        {
            _context.EndPass();
        }
    }
}
