using Engine.Diagnostics;

namespace Engine.Threading;

/// <summary>Starts background threads whose escaping errors are written to the log on the main thread.</summary>
public static class ThreadStarter
{
    public static Thread Start(string name, Action body, ThreadPriority priority = ThreadPriority.Normal)
    {
        ArgumentNullException.ThrowIfNull(body);
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                MainThread.Post(() => Log.Exception(e));
            }
        })
        {
            Name = name,
            IsBackground = true,
            Priority = priority,
        };
        thread.Start();
        return thread;
    }
}
