using Lanefire.Server.Data;
using Lanefire.Server.Identity;

namespace Lanefire.Server.Security;

/// <summary>
/// Password hashing is the costliest thing the server does (a third of a second of a core at the
/// recommended rounds), so only so many run at once; a request that cannot get a turn soon is shed
/// with 503 rather than queueing behind a flood of sign-ins until the thread pool starves.
/// </summary>
internal sealed class PasswordWork
{
    readonly TimeSpan longestWait;
    readonly SemaphoreSlim turns;
    readonly int iterations;

    public PasswordWork(ServerOptions o)
    {
        turns = new SemaphoreSlim(Math.Max(1, o.PasswordHashesAtOnce));
        iterations = Math.Max(1, o.PasswordIterations);
        longestWait = o.PasswordHashWait < TimeSpan.Zero ? TimeSpan.Zero : o.PasswordHashWait;
    }

    /// <summary>The rounds a new hash gets; a stored hash with fewer is made anew at its next right sign-in.</summary>
    public int Iterations => iterations;

    public Task<string> HashAsync(string password, CancellationToken ct) => Turn(() => Secrets.HashPassword(password, iterations), ct);

    public Task<bool> VerifyAsync(string password, string stored, CancellationToken ct) => Turn(() => Secrets.VerifyPassword(password, stored, iterations), ct);

    async Task<T> Turn<T>(Func<T> work, CancellationToken ct)
    {
        if (!await turns.WaitAsync(longestWait, ct)) throw new ServerBusyException("no turn for a password hash");
        try
        {
            return work();
        }
        finally
        {
            turns.Release();
        }
    }
}
