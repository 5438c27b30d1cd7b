using System.Security.Cryptography;

namespace Lantern.Content.Build;

/// <summary>Content digests and the digest-carrying file names of the packaged content.</summary>
public static class ContentDigest
{
    /// <summary>32 lowercase hexadecimal digits of the MD5 of <paramref name="bytes"/>.</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>game/ui/login.pack with digest d gives game/ui/login_d.pack; a name without extension gets "_d" appended.</summary>
    public static string HashedName(string plainName, string digest)
    {
        int slash = plainName.LastIndexOf('/');
        int dot = plainName.LastIndexOf('.');
        return dot > slash ? plainName[..dot] + "_" + digest + plainName[dot..] : plainName + "_" + digest;
    }
}
