namespace Lanefire.Server;

/// <summary>
/// Plays a run's record again and says how it ended. The server keeps no game code: whoever starts it
/// hands it one (the game its own, on a worker thread; the standalone server a pool of worker processes).
/// </summary>
public interface IRunVerifier
{
    Task<RunVerdict> VerifyAsync(byte[] record, CancellationToken ct);
}

/// <summary>
/// A re-play's result: whether it ended as the record claims (score, distance and course), what it came
/// to, and the car, parts and power-up levels the record drove with (held to the player's profile by the server).
/// </summary>
public sealed record RunVerdict(bool Agrees, int Score, int Distance, int Car, int[] Upgrades, int[] PickUpLevels, string Problem)
{
    public static RunVerdict Failed(string problem) => new(false, -1, -1, 0, Array.Empty<int>(), Array.Empty<int>(), problem);

    /// <summary>The verdict in the one-line JSON a worker process answers with.</summary>
    public static RunVerdict FromJson(string line)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var r = doc.RootElement;
            int[] Ints(string name) => r.TryGetProperty(name, out var a) ? a.EnumerateArray().Select(e => e.GetInt32()).ToArray() : Array.Empty<int>();
            return new RunVerdict(r.GetProperty("agrees").GetBoolean(), r.GetProperty("score").GetInt32(), r.GetProperty("distance").GetInt32(),
                r.GetProperty("car").GetInt32(), Ints("upgrades"), Ints("pickUps"),
                r.TryGetProperty("problem", out var p) && p.ValueKind == System.Text.Json.JsonValueKind.String ? p.GetString() : null);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return Failed("the verifier's answer could not be read");
        }
    }
}
