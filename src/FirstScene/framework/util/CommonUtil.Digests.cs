using System.Security.Cryptography;
using System.Text;

namespace first_scene_common.framework_hotfix;

/// <summary>MD5 digests as upper-case hexadecimal texts.</summary>
public static partial class CommonUtil
{
    /// <summary>The digest of the ASCII bytes of <paramref name="input"/>; other characters count as "?".</summary>
    public static string md5(string input) => md5(Encoding.ASCII.GetBytes(input));

    public static string md5(byte[] inputBytes)
    {
        using var hasher = MD5.Create();
        return Convert.ToHexString(hasher.ComputeHash(inputBytes));
    }
}
