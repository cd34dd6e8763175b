using System.Collections.Concurrent;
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
/// A value read is kept (on the world's frame thread) only for as long as the platform store says
/// nothing in it has changed (<see cref="SettingsStore.Version"/>, grown by the store itself at every
/// write, whoever writes); after any change the next read checks the stored digest against the value
/// as it stands then, so a read always sees what is stored.
/// </summary>
public static class ProfileStore
{
    private const string CheckSuffix = "_encryption_check";
    private const string IndexSuffix = "_used_key";
    private static string[] hashKeys;

    /// <summary>Installs the hash-key table; the hub does this when it wakes, before any read.</summary>
    public static void InstallHashKeys(string[] keys) { hashKeys = keys; hashKeysNumber++; }
    // Other keys check values differently: a read kept under the old ones is not kept.
    private static int hashKeysNumber;

    /// <summary>
    /// Spells the companion keys of <paramref name="keys"/> and of every value the store holds now,
    /// so the first read or write of each during play makes nothing (a fresh profile first writes most
    /// of its values mid-run).
    /// </summary>
    public static void Prepare(IEnumerable<string> keys)
    {
        int n = 0;
        foreach (var k in keys) { NamesFor(k); n++; }
        foreach (var k in Store.Keys)
            if (!k.EndsWith(CheckSuffix, StringComparison.Ordinal) && !k.EndsWith(IndexSuffix, StringComparison.Ordinal)) { NamesFor(k); n++; }
        // Every check is written as 32 hex characters into a buffer of its own, made at its first
        // write: one for each key named here (some twice over), and a few for keys nobody named.
        Store.StockTextBuffers(n + 32, 32);
    }

    public static bool HashKeysInstalled => hashKeys != null;

    /// <summary>
    /// Runs the signing, checking and saving code once on a throwaway store, so the runtime compiles
    /// it on the calling worker: the menu's first profile write and the first frame's save would
    /// otherwise wait some 15 ms for it before the first frame. Touches no profile, no world and no
    /// random source of the game.
    /// </summary>
    public static void WarmUp()
    {
        SettingsStore.CompileAhead();
        Span<byte> hash = stackalloc byte[16];
        HashJoined("warm_up".AsSpan(), hash);
        _ = MatchesLowerHex("00000000000000000000000000000000", hash);
        _ = new RandomSource(1).Range(0, 5);
    }

    private static SettingsStore Store => World.Current.Settings;

    public static int ReadInt(string key, int fallback = 0)
    {
        var store = Store;
        var names = NamesFor(key);
        if (names.Kept(store, KeptInt)) return names.KeptGood ? names.KeptNumber : fallback;
        int v = store.GetInt(key);
        Span<char> text = stackalloc char[16];
        v.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
        bool good = Checks(key, "int", text.Slice(0, n));
        names.Keep(store, KeptInt, good, v, null);
        return good ? v : fallback;
    }

    // What a kept read was read as: the same key read as another type is read afresh.
    private const int KeptInt = 1, KeptText = 2;

    public static void WriteInt(string key, int value)
    {
        Store.SetInt(key, value);
        Span<char> text = stackalloc char[16];
        value.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
        Sign(key, "int", text.Slice(0, n));
    }

    public static float ReadFloat(string key, float fallback = 0f)
    {
        float v = Store.GetFloat(key);
        Span<char> text = stackalloc char[32];
        // "R" keeps every float exact and ignores the machine's culture, at write and at read alike.
        v.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        return Checks(key, "float", text.Slice(0, n)) ? v : fallback;
    }

    public static void WriteFloat(string key, float value)
    {
        Store.SetFloat(key, value);
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        Sign(key, "float", text.Slice(0, n));
    }

    public static string ReadText(string key, string fallback = "")
    {
        var store = Store;
        var names = NamesFor(key);
        if (names.Kept(store, KeptText)) return names.KeptGood ? names.KeptText : fallback;
        string v = store.GetString(key);
        bool good = Checks(key, "string", v);
        names.Keep(store, KeptText, good, 0, v);
        return good ? v : fallback;
    }

    public static void WriteText(string key, string value)
    {
        value ??= "";
        Store.SetString(key, value);
        Sign(key, "string", value);
    }

    /// <summary>
    /// A checked text's characters without making a string of them (false when the check fails or
    /// the key holds no text): for a text read every frame and rewritten mid-run.
    /// </summary>
    public static bool TryReadChars(string key, out ReadOnlySpan<char> value)
    {
        if (Store.TryGetChars(key, out value) && Checks(key, "string", value)) return true;
        value = default;
        return false;
    }

    /// <summary>Writes a text from characters: rewriting the key reuses its buffer instead of making a string.</summary>
    public static void WriteChars(string key, ReadOnlySpan<char> value)
    {
        Store.SetString(key, value);
        Sign(key, "string", value);
    }

    /// <summary>
    /// Writes a text the game keeps for itself on a timer (the clock mark), signed with a hash key
    /// picked from its length rather than a random draw: writing it leaves every seeded session's
    /// draws as they were.
    /// </summary>
    public static void WriteBookkeeping(string key, ReadOnlySpan<char> value)
    {
        Store.SetString(key, value);
        Sign(key, "string", value, value.Length % 5);
    }

    /// <summary>Whether the platform store holds the key at all (no check).</summary>
    public static bool HasEntry(string key) => Store.HasKey(key);

    public static void DeleteEntry(string key)
    {
        var names = NamesFor(key);
        Store.DeleteKey(key);
        Store.DeleteKey(names.Check);
        Store.DeleteKey(names.Index);
    }

    /// <summary>
    /// The two companion keys of a value, spelled once per key rather than on every read, and the
    /// last digest worked out for that key with the exact text it was worked out from. The memo is
    /// rewritten in place when the text changes (values change while the game runs), so only the
    /// world's frame thread uses it; another thread works its digest out afresh.
    /// </summary>
    private sealed class CompanionKeys
    {
        public readonly string Check, Index;
        // The world's frame thread, not whoever spelled the names first: the scene (which prepares
        // them) may be built on a worker.
        public readonly int MemoThread = World.Current?.FrameThreadId ?? Environment.CurrentManagedThreadId;
        // Made with the names: a value's text rarely outgrows it, and then only once.
        public char[] Input = new char[64];
        public int InputLength = -1;
        public readonly byte[] Hash = new byte[16];
        public CompanionKeys(string key) { Check = key + CheckSuffix; Index = key + IndexSuffix; }

        // The last read of the value (frame thread only), good while its store is unchanged.
        private SettingsStore keptStore;
        private long keptVersion;
        private int keptAs, keptHashKeys;
        public bool KeptGood;
        public int KeptNumber;
        public string KeptText;

        public bool Kept(SettingsStore store, int readAs) =>
            keptAs == readAs && ReferenceEquals(keptStore, store) && keptVersion == store.Version && keptHashKeys == hashKeysNumber
            && MemoThread == Environment.CurrentManagedThreadId;

        public void Keep(SettingsStore store, int readAs, bool good, int number, string text)
        {
            if (MemoThread != Environment.CurrentManagedThreadId) return;
            keptStore = store; keptVersion = store.Version; keptAs = readAs; keptHashKeys = hashKeysNumber;
            KeptGood = good; KeptNumber = number; KeptText = text;
        }
    }

    // Sized for every key a profile has: growing it mid-run would be garbage made by a read.
    private static readonly ConcurrentDictionary<string, CompanionKeys> companions = new(Environment.ProcessorCount, 1024, StringComparer.Ordinal);

    private static CompanionKeys NamesFor(string key) =>
        companions.TryGetValue(key, out var names) ? names : companions.GetOrAdd(key, static k => new CompanionKeys(k));

    // The hash key of each write is drawn from a source of the profile's own: the progress a run writes
    // (mission counters, achievements) must not draw from the run's, or a re-play on another profile
    // would take the run's draws in another order.
    private static RandomSource signingDraws;
    private static RandomSource SigningDraws => signingDraws ??= new RandomSource(unchecked(World.Current.Random.Seed * 31 + 0x5167));

    /// <summary>A new session draws its profile's hash keys from its own seed.</summary>
    public static void SeedSigning(int seed) => signingDraws = new RandomSource(unchecked(seed * 31 + 0x5167));

    private static void Sign(string key, string tag, ReadOnlySpan<char> text) => Sign(key, tag, text, SigningDraws.Range(0, 5));

    private static void Sign(string key, string tag, ReadOnlySpan<char> text, int index)
    {
        var names = NamesFor(key);
        Store.SetInt(names.Index, index);
        Span<byte> hash = stackalloc byte[16];
        DigestInto(tag, index, text, hash);
        Span<char> hex = stackalloc char[32];
        Convert.TryToHexStringLower(hash, hex, out int n);
        // Written from characters: the store reuses the key's buffer rather than taking a new string each change.
        Store.SetString(names.Check, hex.Slice(0, n));
    }

    private static bool Checks(string key, string tag, ReadOnlySpan<char> text)
    {
        var names = NamesFor(key);
        if (!Store.TryGetChars(names.Check, out var check)) return false;
        int index = Store.GetInt(names.Index);
        var joined = Join(tag, index, text);
        // The digest is a pure function of the joined text: a value read again unchanged reuses the
        // one worked out last time, while any change to value, index or keys changes the text and
        // hashes afresh. The stored check is compared on every read either way.
        if (names.MemoThread != Environment.CurrentManagedThreadId)
        {
            Span<byte> fresh = stackalloc byte[16];
            HashJoined(joined, fresh);
            return MatchesLowerHex(check, fresh);
        }
        if (names.InputLength != joined.Length || !joined.SequenceEqual(names.Input.AsSpan(0, names.InputLength)))
        {
            HashJoined(joined, names.Hash);
            if (names.Input == null || names.Input.Length < joined.Length) names.Input = new char[Math.Max(64, joined.Length)];
            joined.CopyTo(names.Input);
            names.InputLength = joined.Length;
        }
        return MatchesLowerHex(check, names.Hash);
    }

    [ThreadStatic] private static char[] chars;
    [ThreadStatic] private static byte[] bytes;

    /// <summary>Lowercase hex MD5 of "tag_privateKey_hashKey_value".</summary>
    public static string Digest(string tag, int hashKeyIndex, string text)
    {
        Span<byte> hash = stackalloc byte[16];
        DigestInto(tag, hashKeyIndex, text, hash);
        return Convert.ToHexStringLower(hash);
    }

    private static void DigestInto(string tag, int hashKeyIndex, ReadOnlySpan<char> text, Span<byte> hash)
        => HashJoined(Join(tag, hashKeyIndex, text), hash);

    // Every read runs this, so it joins in a reused buffer instead of building a string.
    private static ReadOnlySpan<char> Join(string tag, int hashKeyIndex, ReadOnlySpan<char> text)
    {
        var keys = hashKeys ?? throw new InvalidOperationException("profile store read before its hash keys were installed");
        string hashKey = (uint)hashKeyIndex < (uint)keys.Length ? keys[hashKeyIndex] : "";
        string privateKey = GameConfig.ProfilePrivateKey;
        int length = tag.Length + privateKey.Length + hashKey.Length + text.Length + 3;
        if (chars == null || chars.Length < length) chars = new char[Math.Max(256, length)];
        var joined = chars.AsSpan(0, length);
        int at = 0;
        Append(joined, ref at, tag); joined[at++] = '_';
        Append(joined, ref at, privateKey); joined[at++] = '_';
        Append(joined, ref at, hashKey); joined[at++] = '_';
        Append(joined, ref at, text);
        return joined;
    }

    private static void HashJoined(ReadOnlySpan<char> joined, Span<byte> hash)
    {
        // Encoded as one text, so the bytes are exactly those of the joined string.
        int max = Encoding.UTF8.GetMaxByteCount(joined.Length);
        if (bytes == null || bytes.Length < max) bytes = new byte[Math.Max(256, max)];
        int n = Encoding.UTF8.GetBytes(joined, bytes);
        MD5.HashData(bytes.AsSpan(0, n), hash);
    }

    /// <summary>Whether <paramref name="hex"/> is exactly the lowercase hex text of <paramref name="hash"/>.</summary>
    private static bool MatchesLowerHex(ReadOnlySpan<char> hex, ReadOnlySpan<byte> hash)
    {
        if (hex.Length != hash.Length * 2) return false;
        Span<char> expected = stackalloc char[32];
        return Convert.TryToHexStringLower(hash, expected, out int written) && hex.SequenceEqual(expected[..written]);
    }

    private static void Append(Span<char> into, ref int at, ReadOnlySpan<char> part)
    {
        part.CopyTo(into.Slice(at));
        at += part.Length;
    }
}
