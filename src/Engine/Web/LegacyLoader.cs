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
    private byte[] _bytes = [];
    private string? _bundleFile;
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
            MainThread.RunOrPost(() => Complete(new Outcome([], null, "not a file, http or https URL: " + url)));
        }
    }

    public string Url { get; }

    /// <summary>
    /// Everything read; empty while loading or when nothing could be read. A bundle file is opened, not read whole, so its
    /// bytes are read here, when first asked for.
    /// </summary>
    public byte[] Bytes
    {
        get
        {
            if (_bundleFile is { } path)
            {
                _bundleFile = null;
                _bytes = ReadWhole(path);
            }
            return _bytes;
        }
    }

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
            _bundle = _bytes.Length == 0 ? null : ContentBundle.LoadFromBytes(_bytes);
            return _bundle;
        }
    }

    /// <summary>What a load gave: the bytes read, or the bundle opened from a file, and why nothing could be read.</summary>
    private readonly record struct Outcome(byte[] Bytes, ContentBundle? Bundle, string? Error);

    private void Run(Func<Task<Outcome>> load) =>
        _ = Task.Run(async () =>
        {
            var outcome = await load().ConfigureAwait(false);
            MainThread.Post(() => Complete(outcome));
        });

    /// <summary>A bundle file is opened through its index, so a large code bundle is never held in memory; any other file is read whole.</summary>
    private static async Task<Outcome> ReadFileAsync(string path)
    {
        if (ContentBundle.LoadFromFile(path) is { } bundle)
            return new Outcome([], bundle, null);
        try
        {
            return new Outcome(await File.ReadAllBytesAsync(path).ConfigureAwait(false), null, null);
        }
        catch (Exception e)
        {
            return new Outcome([], null, e.Message);
        }
    }

    private static byte[] ReadWhole(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private async Task<Outcome> FetchAsync(Uri uri)
    {
        var response = await SharedWebClient.GetAsync(uri, long.MaxValue, _timeouts).ConfigureAwait(false);
        return response.Result == WebResult.Success ? new Outcome(response.Bytes, null, null) : new Outcome([], null, response.Error);
    }

    private void Complete(Outcome outcome)
    {
        _bytes = outcome.Bytes;
        // Only a file opens as a bundle here; its bytes wait until somebody asks for them.
        _bundleFile = outcome.Bundle != null ? Url[FilePrefix.Length..] : null;
        _bundle = outcome.Bundle;
        _bundleTried = outcome.Bundle != null;
        Error = outcome.Error;
        Finish();
    }
}
