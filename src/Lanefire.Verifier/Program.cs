using Lanefire.Platform;

namespace Lanefire.Verifier;

// A worker of the server's re-play pool: one run record a line on standard input (base64), one verdict
// a line on standard output (JSON), until standard input closes. Nothing else goes to standard output.
internal static class Program
{
    private static int Main()
    {
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null); // whatever else prints must not break the protocol
        string line;
        while ((line = Console.In.ReadLine()) != null)
        {
            byte[] record;
            try { record = Convert.FromBase64String(line.Trim()); }
            catch (FormatException) { record = Array.Empty<byte>(); }
            stdout.WriteLine(RunReplay.VerdictJson(record));
            stdout.Flush();
        }
        return 0;
    }
}
