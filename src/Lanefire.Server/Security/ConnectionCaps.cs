using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Lanefire.Server.Security;

/// <summary>
/// Open connections per client address (/64 for IPv6), counted as they are accepted: one past the cap
/// is closed at once, before a byte of it is read, so no single address can hold the server's
/// descriptors. The total cap is Kestrel's own (<see cref="ServerOptions.MaxConnections"/>).
/// </summary>
/// <remarks>
/// Counted on the connection, ahead of any HTTP: behind a proxy every connection comes from the proxy's
/// address, so there the cap is set to 0 (off) and the proxy caps its own clients.
/// </remarks>
internal sealed class ConnectionCaps(int perAddress, Action<string> refused)
{
    readonly object gate = new();
    readonly Dictionary<string, int> open = new(StringComparer.Ordinal);

    /// <summary>Connections refused here since start.</summary>
    public long Refused;

    int open_;

    /// <summary>Connections open now (those Kestrel's total cap let through).</summary>
    public int Open => Volatile.Read(ref open_);

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => connection =>
        perAddress <= 0 ? Counted(next, connection) : Capped(next, connection);

    async Task Counted(ConnectionDelegate next, ConnectionContext connection)
    {
        Interlocked.Increment(ref open_);
        try
        {
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref open_);
        }
    }

    async Task Capped(ConnectionDelegate next, ConnectionContext connection)
    {
        var address = ClientAddress.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        lock (gate)
        {
            int n = open.GetValueOrDefault(address);
            if (n >= perAddress)
            {
                Interlocked.Increment(ref Refused);
                connection.Abort(new ConnectionAbortedException("too many connections from one address"));
                refused(address);
                return;
            }
            open[address] = n + 1;
        }
        try
        {
            await Counted(next, connection);
        }
        finally
        {
            lock (gate)
            {
                if (open.TryGetValue(address, out var n) && n > 1) open[address] = n - 1;
                else open.Remove(address);
            }
        }
    }
}
