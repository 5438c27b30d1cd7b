using System.Globalization;

namespace FW;

/// <summary>
/// The bundle scrambler of security-mode bundles: the first 32 bytes of the file are combined by
/// exclusive-or with a 32-byte key. Scrambling and unscrambling are the same operation.
/// The key is a build setting shared with the content tool (configuration key "ScrambleKey",
/// 64 hexadecimal digits); it is never built into the code and never written to the log.
/// </summary>
public static class Encryption
{
    /// <summary>Configuration key that holds the scramble key as 64 hexadecimal digits.</summary>
    public const string KeySettingName = "ScrambleKey";

    public const int KeyLength = 32;

    /// <summary>
    /// The 32-byte key. Filled from the "ScrambleKey" setting (through <see cref="FWConfigInfo.GetValue"/>)
    /// on first use, and kept with that configuration (<see cref="RunContext"/>); a tool may assign it directly. Throws when the setting is missing or malformed,
    /// because scrambling with a made-up key would produce bundles nobody can open.
    /// </summary>
    public static byte[] SecretKey
    {
        get
        {
            var s = RunContext.Current;
            lock (s.KeyLock)
                return s.ScrambleKey ??= ParseKey(FWConfigInfo.GetValue(KeySettingName));
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != KeyLength)
                throw new ArgumentException($"The scramble key must be {KeyLength} bytes long.", nameof(value));
            var s = RunContext.Current;
            lock (s.KeyLock) s.ScrambleKey = (byte[])value.Clone();
        }
    }

    /// <summary>Forgets the key so the next use reads the setting again (after the configuration changed).</summary>
    public static void ResetKey()
    {
        var s = RunContext.Current;
        lock (s.KeyLock) s.ScrambleKey = null;
    }

    /// <summary>
    /// True for bundle names that are stored scrambled: names containing (exact case) "core_", "scripts_",
    /// "proto_", "texture" or "res/ui". Hashed names such as game/core_1a2b.pack match through the "_".
    /// </summary>
    public static bool IsSecurityModeABFile(string assetBundleName)
    {
        if (string.IsNullOrEmpty(assetBundleName)) return false;
        return assetBundleName.Contains("core_", StringComparison.Ordinal)
            || assetBundleName.Contains("scripts_", StringComparison.Ordinal)
            || assetBundleName.Contains("proto_", StringComparison.Ordinal)
            || assetBundleName.Contains("texture", StringComparison.Ordinal)
            || assetBundleName.Contains("res/ui", StringComparison.Ordinal);
    }

    /// <summary>Scrambles the first 32 bytes (fewer for shorter data) in place and returns the same array.</summary>
    public static byte[] Encrypt(byte[] bytes) => Apply(bytes, SecretKey);

    /// <summary>Unscrambles in place and returns the same array; identical to <see cref="Encrypt"/>.</summary>
    public static byte[] Decrypte(byte[] bytes) => Apply(bytes, SecretKey);

    /// <summary>The scramble with an explicit key, for tools that handle more than one build.</summary>
    public static byte[] Apply(byte[] bytes, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(key);
        int n = Math.Min(key.Length, bytes.Length);
        for (int i = 0; i < n; i++)
            bytes[i] ^= key[i];
        return bytes;
    }

    /// <summary>Parses 64 hexadecimal digits (blanks around them allowed) into a key.</summary>
    public static byte[] ParseKey(string? hex)
    {
        if (string.IsNullOrWhiteSpace(hex))
            throw new InvalidOperationException(
                $"The scramble key is not configured: set \"{KeySettingName}\" to {KeyLength * 2} hexadecimal digits.");
        var text = hex.Trim();
        if (text.Length != KeyLength * 2)
            throw new InvalidOperationException(
                $"The \"{KeySettingName}\" setting must hold exactly {KeyLength * 2} hexadecimal digits.");
        var key = new byte[KeyLength];
        for (int i = 0; i < KeyLength; i++)
        {
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out key[i]))
                throw new InvalidOperationException($"The \"{KeySettingName}\" setting holds a character that is not a hexadecimal digit.");
        }
        return key;
    }
}
