using System.Globalization;
using Lanefire.Tools.HostilePosts;

// Hostile requests against a real server on loopback, on SQLite and (when a connection string is given
// or LANEFIRE_TEST_PG is set) on PostgreSQL:
//   dotnet run -c Release --project tools/HostilePosts -- [--requests N] [--seed S] [--store sqlite|postgres|both] [--postgres CS]
// Prints the figures per store and exits non-zero on any server error, internal fault or change to another account.
//   dotnet run -c Release --project tools/HostilePosts -- --flood N [--flood-addresses A] [--flood-hold H]
// opens N connections from A loopback addresses (holding at most H at once) against a server with its
// default caps while another client asks for the clock; exits non-zero if the server stops answering.
//   dotnet run -c Release --project tools/HostilePosts -- --signup-cost
// prints what one sign-up costs at the old and the current password rounds.
int requests = 10_000, seed = 1, flood = 0, floodAddresses = 64, floodHold = 12_000;
string store = "both", postgres = Environment.GetEnvironmentVariable("LANEFIRE_TEST_PG");
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--requests": requests = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--store": store = Next(); break;
        case "--postgres": postgres = Next(); break;
        case "--signup-cost": break;
        case "--flood": flood = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--flood-addresses": floodAddresses = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--flood-hold": floodHold = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: HostilePosts [--requests N] [--seed S] [--store sqlite|postgres|both] [--postgres CONNECTION]");
            return 2;
    }
}
if (args.Contains("--signup-cost"))
{
    var before = await SignUpCost.MedianMsAsync(100_000);
    var now = await SignUpCost.MedianMsAsync(new Lanefire.Server.ServerOptions().PasswordIterations);
    Console.WriteLine($"sign-up over HTTP, median of 7: {before:0} ms at 100,000 rounds, {now:0} ms at {new Lanefire.Server.ServerOptions().PasswordIterations:N0} ({now / before:0.0}x)");
    return 0;
}
if (flood > 0)
{
    var f = await ConnectionFlood.RunAsync(flood, floodAddresses, floodHold);
    Console.WriteLine("connection flood: " + f.Figures());
    return f.ServerUp ? 0 : 1;
}
var stores = new List<string>();
if (store is "sqlite" or "both") stores.Add(null);
if (store is "postgres" or "both")
{
    if (!string.IsNullOrEmpty(postgres)) stores.Add(postgres);
    else if (store == "postgres") { Console.Error.WriteLine("no PostgreSQL: give --postgres or set LANEFIRE_TEST_PG (tools/start-test-postgres prints it)"); return 2; }
    else Console.WriteLine("PostgreSQL skipped: set LANEFIRE_TEST_PG (tools/start-test-postgres prints it)");
}
bool clean = true;
foreach (var cs in stores)
{
    var r = await HostileRun.RunAsync(requests, seed, cs, progress: Console.WriteLine);
    Console.WriteLine("hostile posts, " + r.Figures());
    Console.WriteLine("  by kind: " + string.Join(", ", r.ByKind.Select(kv => kv.Key + " " + kv.Value)));
    Console.WriteLine("  by reply: " + string.Join(", ", r.ByStatus.Select(kv => kv.Key + " " + kv.Value)));
    foreach (var f in r.Faults) Console.WriteLine("  fault: " + f);
    clean &= r.Clean && r.Requests >= requests;
}
return clean ? 0 : 1;
