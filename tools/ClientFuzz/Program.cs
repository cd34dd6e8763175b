using System.Globalization;
using Lanefire.Tools.ClientFuzz;

// The headless client against a server that answers with generated malformed replies.
//   dotnet run -c Release --project tools/ClientFuzz -- [--replies N] [--seed S] [--minutes M]
//   --only ROUTINE drives one routine alone (a part of its name: "board", "sync", ...).
// Prints the figures and exits non-zero when anything was thrown, half-applied or left hanging.
int replies = 10_000, seed = 1;
string only = null;
double minutes = 20;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--replies": replies = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--minutes": minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--only": only = Next(); break;
        default:
            Console.Error.WriteLine("usage: ClientFuzz [--replies N] [--seed S] [--minutes M] [--only ROUTINE]");
            return 2;
    }
}
if (replies < 1 || minutes <= 0) { Console.Error.WriteLine("--replies and --minutes must be positive"); return 2; }

var targets = ClientFuzzRun.Targets().Where(t => only == null || t.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
if (targets.Count == 0) { Console.Error.WriteLine("no routine is called " + only + ": " + string.Join(", ", ClientFuzzRun.Targets().Select(t => t.Name))); return 2; }
var result = ClientFuzzRun.Run(replies, seed, TimeSpan.FromMinutes(minutes), Console.WriteLine, targets);
Console.WriteLine("client fuzz (seed " + seed + "): " + result.Figures());
Console.WriteLine("  by endpoint: " + string.Join(", ", result.ByEndpoint.Select(kv => kv.Key + " " + kv.Value)));
Console.WriteLine("  by kind: " + string.Join(", ", result.ByKind.Select(kv => kv.Key + " " + kv.Value)));
foreach (var f in result.Faults) Console.WriteLine("  fault: " + f);
return result.Clean && result.Replies >= replies ? 0 : 1;
