/*
 * Turns command-line options into one form-encoded POST, prints the server's reply and returns an
 * exit code. Arguments are read in full first: an unknown option, a malformed pair or a missing
 * required setting returns 2, and an option without its value throws ArgumentException, all before
 * anything is sent. After that, 0 means the reply reported success, and 1 that it did not or that
 * the request failed.
 */
using System.Text;

namespace Lanefire.Server;

/// <summary>The operator's "send" command: posts one push message to a running server's admin route.</summary>
internal static class AdminCommand
{
    public static async Task<int> SendAsync(string[] args)
    {
        string server = null, key = Environment.GetEnvironmentVariable("LANEFIRE_ADMIN_KEY"), topic = null, title = null, body = null;
        var data = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i, so the value is consumed and the loop resumes at the
            // following option. When it throws, i has not moved and args[i] still names the
            // option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--server": server = Next(); break;
                case "--admin-key": key = Next(); break;
                case "--topic": topic = Next(); break;
                case "--title": title = Next(); break;
                case "--body": body = Next(); break;
                case "--data":
                    var kv = Next();
                    int eq = kv.IndexOf('=');
                    // Refuses both a missing '=' (-1) and an empty key (0). Only the first '='
                    // splits, so a=b=c sends data_a with the value b=c, and a= sends an empty
                    // value.
                    if (eq <= 0) { Console.Error.WriteLine("--data takes key=value"); return 2; }
                    data.Add(new("data_" + kv[..eq], kv[(eq + 1)..]));
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }
        if (server == null || string.IsNullOrEmpty(key) || topic == null)
        {
            Console.Error.WriteLine("usage: send --server http://host:port --admin-key KEY --topic TOPIC [--title T] [--body B] [--data k=v]...");
            return 2;
        }
        var fields = new List<KeyValuePair<string, string>> { new("topic", topic) };
        if (title != null) fields.Add(new("title", title));
        if (body != null) fields.Add(new("body", body));
        fields.AddRange(data);
        using var http = new HttpClient { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/admin/send") { Content = new FormUrlEncodedContent(fields) };
        request.Headers.Add("X-Admin-Key", key);
        try
        {
            using var reply = await http.SendAsync(request);
            var text = await reply.Content.ReadAsStringAsync();
            Console.WriteLine(text);
            // An HTTP success alone is not enough: the body must hold this exact text, so a reply
            // with a space after the colon counts as failure.
            return reply.IsSuccessStatusCode && text.Contains("\"status\":\"1\"", StringComparison.Ordinal) ? 0 : 1;
        }
        catch (HttpRequestException e)
        {
            Console.Error.WriteLine("could not reach " + server + ": " + e.Message);
            return 1;
        }
    }
}
