using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace first_scene_common.framework_hotfix;

/// <summary>MD5 digests as lower-case hexadecimal texts.</summary>
public static class MD5Hash
{
    // Large reads keep file hashing at the speed of the digest itself.
    private const int FileReadSize = 1 << 20;

    // Shared by HashString alone, which is meant for the main thread only.
    private static readonly MD5 md5 = MD5.Create();

    public static string HashString(string sourceString) => HashBytes(md5.ComputeHash(Encoding.UTF8.GetBytes(sourceString)));

    /// <summary>The hex text of <paramref name="data"/> itself; it does not hash.</summary>
    public static string HashBytes(byte[] data) => Convert.ToHexStringLower(data);

    public static string GetMD5Hash(string str) => GetMD5Hash(Encoding.UTF8.GetBytes(str));

    public static string GetMD5Hash(byte[] data)
    {
        using var hasher = MD5.Create();
        using var stream = new MemoryStream(data, writable: false);
        return HashBytes(hasher.ComputeHash(stream));
    }

    /// <summary>The digest of a file's whole contents; any failure raises "GetMD5HashFromFile() fail,error:" and the cause's message, chaining the cause.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read,
                bufferSize: 0, FileOptions.SequentialScan);
            return HashStream(file);
        }
        catch (Exception e)
        {
            throw new Exception("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    public static string GetMD5HashFromString(string str)
    {
        try
        {
            using var stream = new MemoryStream(Encoding.UTF8.GetBytes(str), writable: false);
            return HashStream(stream);
        }
        catch (Exception e)
        {
            throw new Exception("GetMD5HashFromString() fail,error:" + e.Message, e);
        }
    }

    private static string HashStream(Stream stream)
    {
        using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(FileReadSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, FileReadSize)) > 0)
                hasher.AppendData(buffer, 0, read);
            return HashBytes(hasher.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
