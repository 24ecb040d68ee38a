using Engine.Content;
using Engine.Frames;
using Engine.Platform;
using Engine.Threading;

namespace Engine.Web;

/// <summary>
/// Loads "file://" + a path (relative or absolute, taken as written) or an http(s) URL off the main thread,
/// and offers what it read as text or as a content bundle. The loading starts when it is made.
/// </summary>
public sealed class LegacyLoader : PendingOperation
{
    public const string FilePrefix = "file://";

    private readonly RequestTimeouts _timeouts = AppFacts.Timeouts;
    private string? _text;
    private ContentBundle? _bundle;
    private bool _bundleTried;

    /// <summary>Starts loading <paramref name="url"/>; an http(s) load that breaks one of the host's request time-outs reads as nothing.</summary>
    public LegacyLoader(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        if (url.StartsWith(FilePrefix, StringComparison.Ordinal))
        {
            var path = url[FilePrefix.Length..];
            Run(() => ReadFileAsync(path));
        }
        else if (SharedWebClient.ParseHttpUrl(url) is { } uri)
        {
            Run(() => FetchAsync(uri));
        }
        else
        {
            MainThread.RunOrPost(() => Complete([], "not a file, http or https URL: " + url));
        }
    }

    public string Url { get; }

    /// <summary>Everything read; empty when nothing could be read.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>Why nothing could be read; null when the load succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>What was read, as UTF-8 text; empty while loading or when nothing could be read.</summary>
    public string Text => IsDone ? _text ??= BundleAsset.TextOf(Bytes) : string.Empty;

    /// <summary>What was read, as a content bundle; none while loading or when it is not one.</summary>
    public ContentBundle? Bundle
    {
        get
        {
            if (!IsDone || _bundleTried)
                return _bundle;
            _bundleTried = true;
            _bundle = Bytes.Length == 0 ? null : ContentBundle.LoadFromBytes(Bytes);
            return _bundle;
        }
    }

    private void Run(Func<Task<(byte[] Bytes, string? Error)>> load) =>
        _ = Task.Run(async () =>
        {
            var (bytes, error) = await load().ConfigureAwait(false);
            MainThread.Post(() => Complete(bytes, error));
        });

    private static async Task<(byte[] Bytes, string? Error)> ReadFileAsync(string path)
    {
        try
        {
            return (await File.ReadAllBytesAsync(path).ConfigureAwait(false), null);
        }
        catch (Exception e)
        {
            return ([], e.Message);
        }
    }

    private async Task<(byte[] Bytes, string? Error)> FetchAsync(Uri uri)
    {
        var response = await SharedWebClient.GetAsync(uri, long.MaxValue, _timeouts).ConfigureAwait(false);
        return response.Result == WebResult.Success ? (response.Bytes, null) : ([], response.Error);
    }

    private void Complete(byte[] bytes, string? error)
    {
        Bytes = bytes;
        Error = error;
        Finish();
    }
}
