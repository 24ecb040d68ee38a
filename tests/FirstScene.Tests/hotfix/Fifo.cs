using System.Diagnostics;

namespace FirstScene.Tests.hotfix;

/// <summary>
/// A FIFO whose write end waits for a reader: a reader that opens it gets an empty body instead of blocking for
/// good, and <see cref="Opened"/> tells that one did.
/// </summary>
public sealed class Fifo : IDisposable
{
    private readonly Thread _writer;
    private volatile bool _opened;

    public Fifo(string path)
    {
        Path = path;
        using (var mkfifo = Process.Start("mkfifo", [path]))
        {
            mkfifo.WaitForExit();
            if (mkfifo.ExitCode != 0)
                throw new InvalidOperationException("mkfifo " + path + " failed");
        }
        _writer = new Thread(() =>
        {
            using var end = new FileStream(path, FileMode.Open, FileAccess.Write);
            _opened = true;
        }) { IsBackground = true };
        _writer.Start();
    }

    public string Path { get; }

    public bool Opened => _opened;

    public void Dispose()
    {
        if (!_opened && File.Exists(Path))
            new FileStream(Path, FileMode.Open, FileAccess.Read).Dispose();
        _writer.Join(TimeSpan.FromSeconds(10));
    }
}
