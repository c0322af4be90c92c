using System.Security.Cryptography;
using System.Text;

namespace Granwalk.Engine.Platform;

/// <summary>MD5 digests as lowercase hexadecimal (32 characters). For identifiers, never for secrets.</summary>
public static class Md5
{
    /// <summary>The digest of the UTF-8 bytes of <paramref name="text"/>. Allocates the bytes and the result.</summary>
    public static string HexDigest(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return HexDigest(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The digest of <paramref name="bytes"/>.</summary>
    public static string HexDigest(ReadOnlySpan<byte> bytes)
    {
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(bytes, hash);
        return Convert.ToHexStringLower(hash);
    }
}
