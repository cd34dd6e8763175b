/*
 * Sums elapsed Stopwatch ticks and call counts per slot: take Now before the work and pass it to
 * Add afterwards, and the totals go to standard error at process exit.
 */
using System.Diagnostics;
namespace Lanefire.Engine;
// TEMPORARY instrumentation
public static class ZProbe
{
    public static readonly long[] T = new long[32];
    public static readonly long[] N = new long[32];
    public static readonly string[] Names = new string[32];
    static ZProbe()
    {
        // With the variable unset only the exit report is skipped; Add still accumulates.
        if (Environment.GetEnvironmentVariable("LF_PROBE") == null) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            for (int i = 0; i < 32; i++) if (N[i] > 0)
                Console.Error.WriteLine($"{Names[i],-20} n={N[i],8} total={T[i] * 1000.0 / Stopwatch.Frequency,9:F1}ms each={T[i] * 1e6 / Stopwatch.Frequency / N[i],8:F2}us");
        };
    }
    public static long Now => Stopwatch.GetTimestamp();
    /// <summary>
    /// Slots run from 0 to 31, and the last name passed labels the slot's whole total.
    /// </summary>
    public static void Add(int i, string name, long start) { T[i] += Stopwatch.GetTimestamp() - start; N[i]++; Names[i] = name; }
}
