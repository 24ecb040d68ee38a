using System.Security.Cryptography;

namespace Engine.Web;

/// <summary>
/// The MD5 of a body as it is received: each chunk is hashed on a pool thread while the next one arrives, so the
/// digest is ready about when the last byte is and the file is never read again. It owns two receive buffers and
/// hands out the one no hashing touches.
/// </summary>
public sealed class ReceivedDigest : IDisposable
{
    private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly byte[][] buffers;
    private int current;
    private Task pending = Task.CompletedTask;

    public ReceivedDigest(int chunkSize) => buffers = [new byte[chunkSize], new byte[chunkSize]];

    /// <summary>The buffer to receive the next chunk into.</summary>
    public byte[] Buffer => buffers[current];

    /// <summary>Hashes the first <paramref name="count"/> bytes of <see cref="Buffer"/> after every chunk before them; <see cref="Buffer"/> is then the other one.</summary>
    public void Add(int count)
    {
        // The previous chunk's hash must end first: it keeps the order, and it frees the buffer handed out next.
        pending.GetAwaiter().GetResult();
        var chunk = buffers[current];
        pending = Task.Run(() => md5.AppendData(chunk, 0, count));
        current ^= 1;
    }

    /// <summary>The digest of every chunk added, once the last one is hashed.</summary>
    public byte[] Finish()
    {
        pending.GetAwaiter().GetResult();
        return md5.GetHashAndReset();
    }

    public void Dispose()
    {
        // A hash still running uses the state about to be freed; its failure matters only to Finish.
        try
        {
            pending.Wait();
        }
        catch (AggregateException)
        {
        }
        md5.Dispose();
    }
}
