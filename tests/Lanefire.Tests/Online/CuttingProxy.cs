using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lanefire.Tests.Online;

/// <summary>
/// A TCP proxy on loopback in front of a server, for the network that drops: requests pass whole, and
/// a share of the replies (drawn from a seeded random, reply by reply) is cut off in the middle of its
/// body, the connection closed with it. The server has done the work; only its answer is lost.
/// Replies are read by their Content-Length; one without it (a stream) passes untouched, or is cut
/// silently (no FIN, nothing more forwarded) by <see cref="StallOpenStreams"/>.
/// </summary>
public sealed class CuttingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly Random random;
    /// <summary>The share of replies cut from now on (a network that comes back: 0).</summary>
    public double CutShare;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = new();
    public int Replies, Cut;
    private int connections, stalledUpTo;

    /// <summary>Streams open now (replies without a length) stop being forwarded, their connections left open; later ones pass.</summary>
    public void StallOpenStreams() => Volatile.Write(ref stalledUpTo, Volatile.Read(ref connections));

    public Uri Address { get; }

    public CuttingProxy(Uri target, double cutShare, int seed)
    {
        this.target = target;
        CutShare = cutShare;
        random = new Random(seed);
        listener.Start();
        Address = new Uri("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port);
        _ = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            int number = Interlocked.Increment(ref connections);
            _ = Task.Run(() => Serve(client, number));
        }
    }

    private bool Draw()
    {
        lock (random) return random.NextDouble() < CutShare;
    }

    private async Task Serve(TcpClient client, int number)
    {
        using var upstream = new TcpClient();
        lock (open) open.Add(client);
        try
        {
            await upstream.ConnectAsync(target.Host, target.Port, stop.Token);
            var down = client.GetStream();
            var up = upstream.GetStream();
            var requests = down.CopyToAsync(up, stop.Token);
            await Replies_(up, down, number);
        }
        catch (Exception) { /* either side went away */ }
        finally
        {
            client.Close();
            lock (open) open.Remove(client);
        }
    }

    private async Task Replies_(NetworkStream up, NetworkStream down, int number)
    {
        var buffer = new List<byte>();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int headerEnd;
            while ((headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray())) < 0)
            {
                int n = await up.ReadAsync(chunk, stop.Token);
                if (n == 0) return;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd + 4).ToArray());
            long length = -1;
            foreach (var line in head.Split("\r\n"))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = long.Parse(line[15..].Trim());
            if (length < 0)
            {
                // A stream: pass it on as it comes, unless told to stall (a connection cut without a word).
                await down.WriteAsync(buffer.ToArray(), stop.Token);
                buffer.Clear();
                while (true)
                {
                    int n = await up.ReadAsync(chunk, stop.Token);
                    if (n == 0) return;
                    if (number <= Volatile.Read(ref stalledUpTo)) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
                    await down.WriteAsync(chunk.AsMemory(0, n), stop.Token);
                }
            }
            int total = headerEnd + 4 + (int)length;
            while (buffer.Count < total)
            {
                int n = await up.ReadAsync(chunk, stop.Token);
                if (n == 0) return;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            Interlocked.Increment(ref Replies);
            if (length > 1 && Draw())
            {
                Interlocked.Increment(ref Cut);
                await down.WriteAsync(buffer.GetRange(0, headerEnd + 4 + (int)(length / 2)).ToArray(), stop.Token);
                await down.FlushAsync(stop.Token);
                return; // closes both sides, mid-body
            }
            await down.WriteAsync(buffer.GetRange(0, total).ToArray(), stop.Token);
            buffer.RemoveRange(0, total);
        }
    }

    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            int j = 0;
            while (j < pattern.Length && data[i + j] == pattern[j]) j++;
            if (j == pattern.Length) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (open) foreach (var c in open) c.Close();
    }
}
