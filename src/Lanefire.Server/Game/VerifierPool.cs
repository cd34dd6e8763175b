using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Lanefire.Server.Game;

/// <summary>
/// The standalone server's re-plays: worker processes running the verifier program (the game's rules, which
/// this server does not carry), at most a set number at once, each re-play held to a time limit (the worker
/// is killed past it) and a managed-memory limit (the runtime's hard heap limit; a worker that runs out dies
/// and its re-play is refused). Workers are kept for the next re-play; a dead one is replaced.
/// </summary>
internal sealed class VerifierPool : IRunVerifier, IDisposable
{
    readonly string path;
    readonly TimeSpan limit;
    readonly long memoryBytes;
    readonly SemaphoreSlim slots;
    readonly ConcurrentBag<Worker> idle = new();
    volatile bool disposed;

    public VerifierPool(string path, int workers, int seconds, int memoryMB)
    {
        this.path = Path.GetFullPath(path);
        limit = TimeSpan.FromSeconds(Math.Max(1, seconds));
        memoryBytes = Math.Max(32, memoryMB) * 1024L * 1024L;
        slots = new SemaphoreSlim(Math.Max(1, workers));
    }

    public async Task<RunVerdict> VerifyAsync(byte[] record, CancellationToken ct)
    {
        await slots.WaitAsync(ct);
        Worker w = null;
        try
        {
            if (disposed) return RunVerdict.Failed("the server is stopping");
            if (!idle.TryTake(out w)) w = Worker.Start(path, memoryBytes);
            var answer = await w.AskAsync(Convert.ToBase64String(record), limit, ct);
            if (answer == null)
            {
                w.Kill();
                w = null;
                return RunVerdict.Failed("the re-play ran past its time limit, or out of memory");
            }
            return RunVerdict.FromJson(answer);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            w?.Kill();
            w = null;
            return RunVerdict.Failed("the re-play worker failed: " + e.Message);
        }
        finally
        {
            if (w != null) { if (disposed) w.Kill(); else idle.Add(w); }
            slots.Release();
        }
    }

    public void Dispose()
    {
        disposed = true;
        while (idle.TryTake(out var w)) w.Kill();
    }

    sealed class Worker
    {
        readonly Process process;

        Worker(Process process) => this.process = process;

        public static Worker Start(string path, long memoryBytes)
        {
            bool dll = path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            var info = new ProcessStartInfo(dll ? "dotnet" : path)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(path)!,
            };
            if (dll) info.ArgumentList.Add(path);
            info.Environment["DOTNET_GCHeapHardLimit"] = "0x" + memoryBytes.ToString("X", CultureInfo.InvariantCulture);
            info.Environment["DOTNET_gcServer"] = "0";
            return new Worker(Process.Start(info) ?? throw new InvalidOperationException("the verifier did not start"));
        }

        /// <summary>The worker's answer to one record, or null when it gave none in time (or died).</summary>
        public async Task<string> AskAsync(string line, TimeSpan limit, CancellationToken ct)
        {
            await process.StandardInput.WriteLineAsync(line.AsMemory(), ct);
            await process.StandardInput.FlushAsync(ct);
            try { return await process.StandardOutput.ReadLineAsync(ct).AsTask().WaitAsync(limit, ct); }
            catch (TimeoutException) { return null; }
        }

        public void Kill()
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
