// Prints what re-playing every best costs:
//   1. a run record's size per minute of play
//   2. the re-play's time per minute of play (headless, in this process)
//   3. the re-plays one worker process completes per second (the standalone server's pool, one worker)
//   4. how long the longest run's re-play takes in that worker (the wait between an upload and its board
//      score), and the same scaled to a 10-minute run (target: within 2 s)
// Usage: dotnet run -c Release --project tools/ReplayBench [-- SEED SECONDS]
using System.Diagnostics;
using System.Globalization;
using Lanefire.Engine;
using Lanefire.Platform;
using Lanefire.Run;

int seed = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 11;
double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
var inv = CultureInfo.InvariantCulture;
Log.EchoToConsole = false;

var records = new List<byte[]>();
using (var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Offline = true, Bot = true, Seed = seed, Clock = RunReplay.Noon }))
{
    byte[] last = null;
    s.Host.AfterFrame = () =>
    {
        var r = s.Hub.Recorder.LastRecord;
        if (r != null && !ReferenceEquals(r, last)) records.Add(last = r);
    };
    s.Host.Run(seconds);
}
double minutes = records.Sum(r => RunRecord.Decode(r).StepCount) / 3600.0;
long bytes = records.Sum(r => (long)r.Length);
Console.WriteLine(string.Create(inv, $"runs recorded: {records.Count}, {minutes:0.0} minutes of play"));
Console.WriteLine(string.Create(inv, $"1. record size: {bytes / minutes:0} bytes per minute of play ({bytes} bytes in all)"));

RunReplay.Replay(records[0]); // warm-up: the first re-play compiles the game
var watch = Stopwatch.StartNew();
int agreed = 0;
foreach (var r in records) if (RunReplay.Replay(r).Agrees) agreed++;
watch.Stop();
Console.WriteLine(string.Create(inv, $"2. re-play time: {watch.Elapsed.TotalMilliseconds / minutes:0} ms per minute of play ({agreed} of {records.Count} agreed)"));

var verifier = Path.Combine(AppContext.BaseDirectory.Replace(Path.Combine("tools", "ReplayBench"), Path.Combine("src", "Lanefire.Verifier")), "Lanefire.Verifier.dll");
if (!File.Exists(verifier)) { Console.WriteLine("3./4. skipped: no verifier at " + verifier); return; }
{
    var pool = new Lanefire.Server.Game.VerifierPool(verifier, 1, 60, 512);
    await pool.VerifyAsync(records[0], default); // the worker's start and first compile
    watch.Restart();
    foreach (var r in records) await pool.VerifyAsync(r, default);
    watch.Stop();
    Console.WriteLine(string.Create(inv, $"3. one worker: {records.Count / watch.Elapsed.TotalSeconds:0.0} re-plays per second ({watch.Elapsed.TotalMilliseconds / minutes:0} ms per minute of play)"));
    var longest = records.OrderByDescending(r => RunRecord.Decode(r).StepCount).First();
    double longMinutes = RunRecord.Decode(longest).StepCount / 3600.0;
    watch.Restart();
    var verdict = await pool.VerifyAsync(longest, default);
    watch.Stop();
    Console.WriteLine(string.Create(inv, $"4. longest run ({longMinutes:0.0} min) re-played in {watch.Elapsed.TotalMilliseconds:0} ms ({(verdict.Agrees ? "agreed" : "refused")}); " +
                                         $"a 10-minute run: about {watch.Elapsed.TotalMilliseconds / longMinutes * 10:0} ms (target: within 2000 ms)"));
    pool.Dispose();
}
