using Engine.Diagnostics;

namespace Engine.Scenes;

/// <summary>Runs component hooks so that an error becomes a log entry instead of ending the frame.</summary>
internal static class Hooks
{
    public static void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
