using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Lanefire.Server.Push;

/// <summary>
/// Push messages for the desktop: a device registers for a token and a secret, subscribes to topics, and
/// holds a server-sent-events stream open; an operator sends to a topic with the admin key. Messages go to
/// the streams open at that moment. Each carries an id, and the last few a device was sent are kept a
/// while: a device whose connection was cut without a word (no FIN) did not get what was written to it,
/// and when it comes back with the last id it did get, the rest is sent again. Devices that never
/// connected to this process get nothing kept.
/// </summary>
internal sealed class PushHub(ServerOptions options)
{
    public const int KeptPerDevice = 64;
    public static readonly TimeSpan KeptFor = TimeSpan.FromMinutes(10);

    readonly ConcurrentDictionary<string, ConcurrentDictionary<Channel<(string Id, string Message)>, byte>> streams = new();
    readonly ConcurrentDictionary<string, Queue<(long N, string Message, long At)>> kept = new();
    // Ids are "<epoch>-<n>": an id from before a restart never matches, so nothing is sent twice across one.
    readonly string epoch = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
    long next;
    // Open streams per device and per client address: each holds a connection for as long as it lasts,
    // so neither one device nor one address may hold more than its share.
    readonly object counting = new();
    readonly Dictionary<string, int> perDevice = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);

    /// <summary>A place for one more stream of the device, or false (and which cap it met) when the device or the address has its share open.</summary>
    public bool TryTake(string token, string address, out string refused)
    {
        lock (counting)
        {
            int device = perDevice.GetValueOrDefault(token), from = perAddress.GetValueOrDefault(address);
            refused = device >= Math.Max(1, options.PushStreamsPerDevice) ? "push streams per device"
                : from >= Math.Max(1, options.PushStreamsPerAddress) ? "push streams per address" : null;
            if (refused != null) return false;
            perDevice[token] = device + 1;
            perAddress[address] = from + 1;
            return true;
        }
    }

    /// <summary>Gives back a place <see cref="TryTake"/> took.</summary>
    public void GiveBack(string token, string address)
    {
        lock (counting)
        {
            Drop(perDevice, token);
            Drop(perAddress, address);
        }
    }

    static void Drop(Dictionary<string, int> counts, string key)
    {
        if (!counts.TryGetValue(key, out var n)) return;
        if (n <= 1) counts.Remove(key);
        else counts[key] = n - 1;
    }

    int open;

    /// <summary>Streams held open right now (a figure for the operator).</summary>
    public int OpenStreams => Volatile.Read(ref open);

    public Channel<(string Id, string Message)> Open(string token)
    {
        var ch = Channel.CreateBounded<(string, string)>(new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest });
        if (streams.GetOrAdd(token, _ => new()).TryAdd(ch, 0)) Interlocked.Increment(ref open);
        kept.GetOrAdd(token, _ => new());
        return ch;
    }

    public void Close(string token, Channel<(string Id, string Message)> ch)
    {
        if (streams.TryGetValue(token, out var set))
        {
            if (set.TryRemove(ch, out _)) Interlocked.Decrement(ref open);
            if (set.IsEmpty) streams.TryRemove(new KeyValuePair<string, ConcurrentDictionary<Channel<(string Id, string Message)>, byte>>(token, set));
        }
    }

    public int Deliver(IEnumerable<string> tokens, string message)
    {
        long n = Interlocked.Increment(ref next);
        var id = epoch + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        long now = Environment.TickCount64;
        int delivered = 0;
        foreach (var t in tokens)
        {
            if (kept.TryGetValue(t, out var q))
                lock (q)
                {
                    q.Enqueue((n, message, now));
                    while (q.Count > KeptPerDevice || q.Count > 0 && now - q.Peek().At > KeptFor.TotalMilliseconds) q.Dequeue();
                }
            if (streams.TryGetValue(t, out var set))
                foreach (var ch in set.Keys)
                    if (ch.Writer.TryWrite((id, message))) delivered++;
        }
        return delivered;
    }

    public static long NumberOf(string id) =>
        long.TryParse(id.AsSpan(id.IndexOf('-') + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The id of the last message sent so far (every later one has a higher number).</summary>
    public string CurrentId => epoch + "-" + Interlocked.Read(ref next).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What this device was sent after <paramref name="lastId"/> (its Last-Event-ID), still kept; empty for an id of another run.</summary>
    public List<(string Id, string Message)> After(string token, string lastId)
    {
        var missed = new List<(string, string)>();
        if (string.IsNullOrEmpty(lastId) || !lastId.StartsWith(epoch + "-", StringComparison.Ordinal)
            || !long.TryParse(lastId.AsSpan(epoch.Length + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var last)
            || !kept.TryGetValue(token, out var q))
            return missed;
        long now = Environment.TickCount64;
        lock (q)
            foreach (var (n, message, at) in q)
                if (n > last && now - at <= KeptFor.TotalMilliseconds)
                    missed.Add((epoch + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), message));
        return missed;
    }
}
