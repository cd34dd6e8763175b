using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lanefire.Engine;

namespace Lanefire.Core;

/// <summary>
/// Everything the game keeps between launches, over the platform settings store, with a tamper
/// check on every value: beside each key K the store holds K + "_encryption_check" (an MD5 digest
/// of type tag, private key, one of five hash keys and the value) and K + "_used_key" (which hash key).
/// A value edited outside the game, or written without its check, reads back as the caller's default.
/// Nothing is cached: every read recomputes its digest, so a read always sees the latest write.
/// </summary>
public static class ProfileStore
{
    private const string CheckSuffix = "_encryption_check";
    private const string IndexSuffix = "_used_key";
    private static string[] hashKeys;

    /// <summary>Installs the hash-key table; the hub does this when it wakes, before any read.</summary>
    public static void InstallHashKeys(string[] keys) => hashKeys = keys;

    public static bool HashKeysInstalled => hashKeys != null;

    private static SettingsStore Store => World.Current.Settings;

    public static int ReadInt(string key, int fallback = 0)
    {
        int v = Store.GetInt(key);
        return Checks(key, "int", v.ToString(CultureInfo.InvariantCulture)) ? v : fallback;
    }

    public static void WriteInt(string key, int value)
    {
        Store.SetInt(key, value);
        Sign(key, "int", value.ToString(CultureInfo.InvariantCulture));
    }

    public static float ReadFloat(string key, float fallback = 0f)
    {
        float v = Store.GetFloat(key);
        return Checks(key, "float", FloatText(v)) ? v : fallback;
    }

    public static void WriteFloat(string key, float value)
    {
        Store.SetFloat(key, value);
        Sign(key, "float", FloatText(value));
    }

    public static string ReadText(string key, string fallback = "")
    {
        string v = Store.GetString(key);
        return Checks(key, "string", v) ? v : fallback;
    }

    public static void WriteText(string key, string value)
    {
        value ??= "";
        Store.SetString(key, value);
        Sign(key, "string", value);
    }

    /// <summary>Whether the platform store holds the key at all (no check).</summary>
    public static bool HasEntry(string key) => Store.HasKey(key);

    public static void DeleteEntry(string key)
    {
        Store.DeleteKey(key);
        Store.DeleteKey(key + CheckSuffix);
        Store.DeleteKey(key + IndexSuffix);
    }

    // "R" keeps every float exact and ignores the machine's culture, at write and at read alike.
    private static string FloatText(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static void Sign(string key, string tag, string text)
    {
        int index = World.Current.Random.Range(0, 5);
        Store.SetInt(key + IndexSuffix, index);
        Store.SetString(key + CheckSuffix, Digest(tag, index, text));
    }

    private static bool Checks(string key, string tag, string text)
    {
        string check = Store.GetString(key + CheckSuffix, null);
        if (check == null) return false;
        int index = Store.GetInt(key + IndexSuffix);
        return string.Equals(check, Digest(tag, index, text), StringComparison.Ordinal);
    }

    [ThreadStatic] private static byte[] buffer;

    /// <summary>Lowercase hex MD5 of "tag_privateKey_hashKey_value".</summary>
    public static string Digest(string tag, int hashKeyIndex, string text)
    {
        var keys = hashKeys ?? throw new InvalidOperationException("profile store read before its hash keys were installed");
        string hashKey = (uint)hashKeyIndex < (uint)keys.Length ? keys[hashKeyIndex] : "";
        string joined = string.Concat(tag, "_", GameConfig.ProfilePrivateKey, "_", hashKey, "_", text);
        int max = Encoding.UTF8.GetMaxByteCount(joined.Length);
        if (buffer == null || buffer.Length < max) buffer = new byte[Math.Max(256, max)];
        int n = Encoding.UTF8.GetBytes(joined, buffer);
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(buffer.AsSpan(0, n), hash);
        return Convert.ToHexStringLower(hash);
    }
}
