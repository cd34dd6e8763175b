/*
 * Builds the replies a fake server gives while a client is fuzzed. A request path goes through
 * EndpointOf to an endpoint name, and Next turns that name into one FuzzReply: it first builds the
 * sound members with Good, then a draw decides whether they go out intact, are damaged as a JSON
 * tree, are damaged as bytes or are delivered badly. Picture requests take a path of their own.
 * The draws share one seeded generator, so the same seed, the same settings and the same sequence
 * of calls give the same replies.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanefire.Engine;

namespace Lanefire.Tools.ClientFuzz;

/// <summary>How a reply's body reaches the client.</summary>
public enum Delivery
{
    /// <summary>All at once, with its length.</summary>
    Whole,
    /// <summary>In small pieces with pauses between them.</summary>
    Slow,
    /// <summary>Headers at once, then nothing until after the client's timeout.</summary>
    TooSlow,
    /// <summary>Part of the body, then the connection breaks.</summary>
    ResetMidBody,
    /// <summary>A length over the client's cap in the headers.</summary>
    HugeDeclared,
    /// <summary>A body over the client's cap, sent without a length.</summary>
    HugeStreamed,
}

/// <summary>One generated reply: what the fake server answers to one request.</summary>
public sealed class FuzzReply
{
    /// <summary>The family it belongs to (the figures are counted per family).</summary>
    public string Kind;
    /// <summary>
    /// Stays 200 for every family but "http error", so a damaged body normally arrives under a
    /// success code.
    /// </summary>
    public int Status = 200;
    /// <summary>Null sends no content type at all.</summary>
    public string ContentType = "application/json; charset=utf-8";
    /// <summary>
    /// Left empty for the two huge deliveries, where HugeLength gives the size and no such buffer
    /// is allocated here.
    /// </summary>
    public byte[] Body = Array.Empty<byte>();
    public Delivery Delivery = Delivery.Whole;
    /// <summary>
    /// Set for the Slow delivery (1 to 7) and for TooSlow (ten times ClientTimeoutMs); zero
    /// elsewhere.
    /// </summary>
    public int DelayMs;
    /// <summary>
    /// Used with ResetMidBody and drawn below Body.Length, so at least one byte of the body is held
    /// back.
    /// </summary>
    public int ResetAfter;
    /// <summary>
    /// Used with HugeDeclared and HugeStreamed, and at least one more than
    /// HttpWebTransport.MaxReplyBytes there.
    /// </summary>
    public long HugeLength;
    /// <summary>The reply is what a sound server sends (the client must act on it in full).</summary>
    public bool Sound;
    /// <summary>The JSON members as generated, before any byte-level damage (null for pictures and raw bodies).</summary>
    public JsonObject Json;
}

/// <summary>
/// Generates replies for the backend's endpoints: now and then the sound reply, mostly a damaged one
/// (cut, re-kinded, short, huge, slow, broken off, mislabelled), each drawn from a seeded source so a
/// failing reply can be found again by its seed and number.
/// </summary>
public sealed class MalformedReplies
{
    /// <summary>
    /// Prefix of the banner and picture addresses inside sound replies. Their paths, such as
    /// /banner.png or /pictures/1.png, are ones EndpointOf classes as "picture".
    /// </summary>
    public const string Loopback = "http://127.0.0.1:9";
    /// <summary>
    /// Every draw comes from here, including those ProfileSource makes. Adding, dropping or
    /// reordering a single draw changes all later replies of a seed, and calls from several threads
    /// at once would spoil the sequence, since a seeded Random is not synchronised.
    /// </summary>
    private readonly Random rng;
    /// <summary>The device token the good "fbid_exist" reply carries (the account is still this device's).</summary>
    public string DeviceToken = "";
    /// <summary>Time the good clock reply gives.</summary>
    public DateTime ServerUtc = new(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>Values the profile replies carry, by form field (the profile as the server would hold it).</summary>
    public Func<Random, Dictionary<string, string>> ProfileSource;
    /// <summary>Replies for which the client's timeout is waited out (slow, and rare, since each costs a timeout).</summary>
    public int ClientTimeoutMs = 400;

    /// <summary>
    /// The seed fixes the draws alone; DeviceToken, ServerUtc, ProfileSource and ClientTimeoutMs
    /// also shape replies and must be the same to get a reply back.
    /// </summary>
    public MalformedReplies(int seed) { rng = new Random(seed); }

    /// <summary>
    /// Encoded once and handed out by reference as the Body of picture replies, so whoever receives
    /// it must not write to it; damage is done on copies.
    /// </summary>
    private static readonly byte[] GoodPng = MakePng(4, 4);

    /// <summary>
    /// Gives the name that Good switches on: "/quorvane/api/api/price_list/7" becomes "price_list",
    /// and "/id/signin" becomes "id/signin". The path is not split at a question mark, so it has to
    /// come without its query.
    /// </summary>
    public static string EndpointOf(string path)
    {
        const string prefix = "/quorvane/api/api/";
        if (path.StartsWith(prefix, StringComparison.Ordinal))
        {
            int end = path.IndexOf('/', prefix.Length);
            return end < 0 ? path[prefix.Length..] : path[prefix.Length..end];
        }
        // Tested ahead of the "/id/" rule so that "/id/graph/me/picture" is answered with a
        // picture and not as an unknown identity call.
        if (path.EndsWith(".png", StringComparison.Ordinal) || path.Contains("/picture", StringComparison.Ordinal)) return "picture";
        if (path.StartsWith("/id/", StringComparison.Ordinal)) return path.TrimStart('/');
        if (path.StartsWith("/push/", StringComparison.Ordinal)) return path.TrimStart('/');
        return "other";
    }

    /// <summary>The reply for one request to <paramref name="endpoint"/>.</summary>
    public FuzzReply Next(string endpoint)
    {
        // Pictures have no JSON members to damage, so they leave before Good or the family draw is
        // reached.
        if (endpoint == "picture") return Picture();
        // Good makes draws of its own before the family is chosen, so the endpoint also affects
        // which family a given seed yields.
        var good = Good(endpoint);
        // The limits below are cumulative, and a family's share is the gap to the limit before it:
        // 230 - 120 gives cut replies 11 percent, 988 - 985 gives timeouts 0.3 percent, and the 12
        // values left from 988 up give duplicates 1.2 percent. Widening one family means moving
        // the limits after it as well.
        int roll = rng.Next(1000);
        // Sound replies often enough that the full paths run; the rest spread over the families.
        if (roll < 120) return Json(good, "sound", sound: true);
        if (roll < 230) return Cut(good);
        if (roll < 380) return Json(WrongKind(good), "wrong kind");
        if (roll < 500) return Json(Missing(good), "missing position");
        if (roll < 590) return Json(HugeNumber(good), "huge number");
        if (roll < 650) return Json(OddText(good), "odd text");
        if (roll < 700) return Json(StatusVariant(good), "status variant", sound: false);
        if (roll < 740) return Json(Shifted(good), "shifted members");
        if (roll < 790) return NotJson();
        if (roll < 820) return Deep();
        if (roll < 850) return WrongContentType(good);
        if (roll < 890) return HttpError();
        if (roll < 920) return Huge(good);
        if (roll < 955) return Slow(good);
        if (roll < 985) return Reset(good);
        if (roll < 988) return TooSlow(good);
        return new FuzzReply { Kind = "duplicate members", Body = WithDuplicates(good) };
    }

    // ---- the sound replies, as the server writes them ------------------------------------------------

    public JsonObject Good(string endpoint)
    {
        // Members are written in the order they are added, which puts "data" third in most
        // replies. Shifted and Missing work by disturbing that order, so keep it when adding
        // members. An endpoint with no case below gets just these two.
        var o = new JsonObject { ["status"] = "1", ["message"] = "ok" };
        switch (endpoint)
        {
            case "latest_version":
                o["data"] = new JsonObject { ["platform"] = "desktop", ["name"] = "Lanefire", ["version"] = rng.Next(3) == 0 ? "9.5" : "1.0" };
                break;
            case "price_list":
                o["data"] = new JsonObject { ["id"] = "1", ["banner"] = Loopback + "/banner.png" };
                break;
            case "fbid_exist":
                o["data"] = DeviceToken;
                break;
            case "login_with_fb":
                var p = new JsonObject();
                // Without a source, or when the source returns null, the profile adds no fields
                // and the fixed members stand alone.
                var profile = ProfileSource?.Invoke(rng) ?? new Dictionary<string, string>();
                p["user_id"] = rng.Next(1, 100000).ToString(CultureInfo.InvariantCulture);
                p["username"] = "Rival" + rng.Next(100);
                p["user_profile_picture"] = Loopback + "/pictures/1.png";
                // A profile field with the name of a member set above replaces its value, while
                // "is_change" is assigned afterwards and so wins over a profile field of that
                // name.
                foreach (var (k, v) in profile) p[k] = v;
                p["is_change"] = rng.Next(4) == 0 ? "0" : "1";
                o["data"] = p;
                break;
            case "user_list_with_pagination":
                // From 0 to 20 rows, so an empty page is a sound reply too.
                int n = rng.Next(0, 21);
                int offset = rng.Next(0, 200);
                // The offset just past this page: offset 40 with 20 rows gives "60".
                o["next_offset"] = (offset + n).ToString(CultureInfo.InvariantCulture);
                var rows = new JsonArray();
                int score = rng.Next(1000, 100000);
                for (int i = 0; i < n; i++)
                {
                    // Scores fall or tie from row to row, as on a ranked board. Twenty steps of at
                    // most 49 take off 980, so even the lowest start of 1000 stays positive.
                    score -= rng.Next(0, 50);
                    string id = rng.Next(1, 100000).ToString(CultureInfo.InvariantCulture);
                    // Each row is an array of ten read by place: the id at 0, the name at 1, the
                    // same score at both 3 and 6, the picture address at 8.
                    rows.Add(new JsonArray(id, "Player " + id, "", score.ToString(CultureInfo.InvariantCulture), rng.Next(1, 40).ToString(CultureInfo.InvariantCulture), "",
                        score.ToString(CultureInfo.InvariantCulture), rng.Next(1, 40).ToString(CultureInfo.InvariantCulture), Loopback + "/pictures/" + id + ".png", rng.Next(2) == 0 ? "1" : "0"));
                }
                o["rows"] = rows;
                break;
            case "sharable_user_list":
                var gifts = new JsonArray();
                // Counts down, so a draw of 3 gives Giver3, Giver2, Giver1, and a draw of 0 gives
                // an empty list.
                for (int i = rng.Next(0, 4); i > 0; i--) gifts.Add(new JsonArray(rng.Next(1, 1000).ToString(CultureInfo.InvariantCulture), "Giver" + i));
                o["data"] = gifts;
                break;
            case "return_datetime":
                // T and Z are quoted literals and no zone conversion takes place, so ServerUtc
                // must already hold UTC. The same instant is repeated below as numbers and as a
                // time text; all of them derive from ServerUtc and therefore agree.
                o["data"] = ServerUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
                o["year"] = ServerUtc.Year;
                o["month"] = ServerUtc.Month;
                o["day"] = ServerUtc.Day;
                o["time"] = ServerUtc.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
                break;
            case "id/signin":
            case "id/signup":
                o["access_token"] = "tok" + rng.Next();
                o["expires_in"] = 2592000;
                o["id"] = "acc" + rng.Next(1000);
                break;
            case "id/graph/me":
                // The graph reply replaces the common object and has neither "status" nor
                // "message"; damage that assigns one of those adds it here instead of changing it.
                return new JsonObject { ["first_name"] = "Ada", ["id"] = "acc1", ["email"] = "ada@example.org" };
            case "push/register":
                o["token"] = "dev" + rng.Next();
                o["secret"] = "sec" + rng.Next();
                break;
        }
        return o;
    }

    private FuzzReply Json(JsonNode node, string kind, bool sound = false) => new()
    {
        Kind = kind,
        Body = Encoding.UTF8.GetBytes(node?.ToJsonString() ?? "null"),
        Sound = sound,
        Json = node as JsonObject,
    };

    // ---- damage to the members ------------------------------------------------------------------------

    /// <summary>Every value in the tree with its container and place, the root excluded.</summary>
    private static List<(JsonNode Parent, string Name, int Index)> Places(JsonNode root)
    {
        // Walks depth first, listing a value before what it contains. Object members carry a name
        // and index -1, array elements a null name and their index: {"data":["a"]} gives (root,
        // "data", -1), then (array, null, 0). Null values are listed but lead no further.
        var list = new List<(JsonNode, string, int)>();
        void Walk(JsonNode n)
        {
            if (n is JsonObject o)
                foreach (var kv in o.ToList()) { list.Add((o, kv.Key, -1)); Walk(kv.Value); }
            else if (n is JsonArray a)
                for (int i = 0; i < a.Count; i++) { list.Add((a, null, i)); Walk(a[i]); }
        }
        Walk(root);
        return list;
    }

    /// <summary>
    /// Takes a place as Places describes it. The value must be null or a node without a parent,
    /// because a JSON node can belong to one container at a time.
    /// </summary>
    private static void Put(JsonNode parent, string name, int index, JsonNode value)
    {
        if (parent is JsonObject o) o[name] = value;
        else ((JsonArray)parent)[index] = value;
    }

    /// <summary>
    /// Works on the tree as it is now, so callers that damage several places must pick again after
    /// each change. For an empty root it returns a "status" place that does not exist: Put then
    /// creates it and Remove does nothing.
    /// </summary>
    private (JsonNode Parent, string Name, int Index) PickPlace(JsonObject root, bool deepFirst = true)
    {
        var places = Places(root);
        if (places.Count == 0) return (root, "status", -1);
        // Half the time aim at the payload's own members, where most of the reading happens.
        if (deepFirst && rng.Next(2) == 0)
        {
            // For the price list, two of five places lie below the root, so they are hit in 1/2 +
            // 1/2 * 2/5 = 70 percent of picks. With nothing below the root, the pick falls through
            // to the full list.
            var deep = places.Where(p => p.Parent != root).ToList();
            if (deep.Count > 0) return deep[rng.Next(deep.Count)];
        }
        return places[rng.Next(places.Count)];
    }

    /// <summary>
    /// Draws until the kind differs from the old one. For a string "1", a drawn "text4" is rejected
    /// and a drawn null or array accepted. True and false count as separate kinds, so a boolean may
    /// merely flip.
    /// </summary>
    private JsonNode OtherKind(JsonNode was)
    {
        var kind = was?.GetValueKind() ?? JsonValueKind.Null;
        while (true)
        {
            JsonNode v = rng.Next(7) switch
            {
                0 => JsonValue.Create(rng.Next(-5, 5)),
                1 => JsonValue.Create(rng.NextDouble() * 1000),
                2 => JsonValue.Create("text" + rng.Next(10)),
                3 => new JsonArray(1, "a", null),
                4 => new JsonObject { ["x"] = "1" },
                5 => null,
                _ => JsonValue.Create(rng.Next(2) == 0),
            };
            var k = v?.GetValueKind() ?? JsonValueKind.Null;
            // A number may also replace a number, accepted half the time, which changes the value
            // but not the kind.
            if (k != kind || (k == JsonValueKind.Number && kind == JsonValueKind.Number && rng.Next(2) == 0)) return v;
        }
    }

    private JsonObject WrongKind(JsonObject good)
    {
        // Damage goes into a clone, so the sound members passed in stay as they were.
        var root = (JsonObject)good.DeepClone();
        for (int i = rng.Next(1, 4); i > 0; i--)
        {
            // Picked anew in each of the one to three rounds, since an earlier round may have
            // replaced a whole container; a later one can also land inside a value just put in.
            var (parent, name, index) = PickPlace(root);
            JsonNode was = parent is JsonObject o ? o[name] : ((JsonArray)parent)[index];
            Put(parent, name, index, OtherKind(was));
        }
        return root;
    }

    /// <summary>
    /// Removes one or two values, and what follows closes up: without "message", "data" moves from
    /// position 2 to 1. In a board row, dropping element 2 moves the score from 3 to 2.
    /// </summary>
    private JsonObject Missing(JsonObject good)
    {
        var root = (JsonObject)good.DeepClone();
        for (int i = rng.Next(1, 3); i > 0; i--)
        {
            var (parent, name, index) = PickPlace(root);
            if (parent is JsonObject o) o.Remove(name);
            else ((JsonArray)parent).RemoveAt(index);
        }
        return root;
    }

    /// <summary>
    /// Values at or past the edge of common number types, such as 2147483648, one above the largest
    /// int, and 1e309, beyond a double. Mixed in are forms that lenient parsers may take but JSON
    /// does not, such as "+7" and "0x10".
    /// </summary>
    private static readonly string[] HugeTexts =
    {
        "99999999999", "2147483648", "-2147483649", "1e309", "-1e309", "123456789012345678901234567890",
        "1e-400", "NaN", "Infinity", "-0", "0x10", "1,000", "١٢٣", "+7", " 12 ", "3.4028236E+38",
    };

    private JsonObject HugeNumber(JsonObject good)
    {
        var root = (JsonObject)good.DeepClone();
        for (int i = rng.Next(1, 3); i > 0; i--)
        {
            var (parent, name, index) = PickPlace(root);
            // A text that is valid JSON can go out bare. Parsing keeps its digits as written, so
            // 1e309 is sent as 1e309 and not rounded on this side.
            var text = HugeTexts[rng.Next(HugeTexts.Length)];
            // As text, or as a bare JSON number where the text is one.
            JsonNode v = rng.Next(2) == 0 || !IsJsonNumber(text) ? JsonValue.Create(text) : JsonNode.Parse(text);
            Put(parent, name, index, v);
        }
        return root;
    }

    /// <summary>
    /// Lets the JSON parser itself decide: "-0" passes, "1,000" and "NaN" throw and give false. "
    /// 12 " passes as well, because JSON allows blanks around a value, and then goes out as 12.
    /// </summary>
    private static bool IsJsonNumber(string t)
    {
        try { return JsonNode.Parse(t) is JsonValue v && v.GetValueKind() == JsonValueKind.Number; }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// The second entry is a real NUL character, while the last is six plain characters starting
    /// with a backslash; after serialising and parsing, the client gets them as two different
    /// strings.
    /// </summary>
    private static readonly string[] OddTexts =
    {
        "", "\u0000", "\u202Eevil", "💥🚗💥", "a\u0301\u0301\u0301", "\uFEFF1", "<script>alert(1)</script>", "'; DROP TABLE players; --",
        "../../../../etc/passwd", "file:///etc/passwd", "http://10.0.0.1/x.png", "javascript:alert(1)", "%00%0a", "\r\n\r\nHTTP/1.1 200",
        "{{user_id}}", "\\u0000",
    };

    private JsonObject OddText(JsonObject good)
    {
        var root = (JsonObject)good.DeepClone();
        var (parent, name, index) = PickPlace(root);
        // One time in six, a single printable character repeated 10,000 to 299,999 times. A
        // character the encoder escapes, such as a double quote, takes six bytes each in the body.
        string text = rng.Next(6) == 0 ? new string((char)rng.Next(0x20, 0x7E), rng.Next(10_000, 300_000)) : OddTexts[rng.Next(OddTexts.Length)];
        Put(parent, name, index, JsonValue.Create(text));
        return root;
    }

    private JsonObject StatusVariant(JsonObject good)
    {
        var root = (JsonObject)good.DeepClone();
        // Built anew for each call because a node placed in one tree cannot be placed in another.
        JsonNode[] variants = { JsonValue.Create(1), JsonValue.Create("01"), JsonValue.Create(true), JsonValue.Create("1 "), null, JsonValue.Create("0"), JsonValue.Create(1.0), new JsonArray("1") };
        root["status"] = variants[rng.Next(variants.Length)];
        return root;
    }

    /// <summary>An extra member in front, so every position moves by one.</summary>
    private JsonObject Shifted(JsonObject good)
    {
        var root = new JsonObject { ["server"] = "v2" };
        // Values are cloned since they still belong to the sound object, and adding a node that
        // has a parent throws. Status moves from position 0 to 1, and data from 2 to 3.
        foreach (var kv in good) root[kv.Key] = kv.Value?.DeepClone();
        return root;
    }

    // ---- damage to the bytes --------------------------------------------------------------------------

    private FuzzReply Cut(JsonObject good)
    {
        var bytes = Encoding.UTF8.GetBytes(good.ToJsonString());
        // The highest cut point is the length minus 2, so the closing brace is missing every time
        // and the text cannot be complete JSON. For 29 bytes, 0 to 27 are kept; 0 gives an empty
        // body.
        int at = rng.Next(0, Math.Max(1, bytes.Length - 1));
        return new FuzzReply { Kind = "cut json", Body = bytes[..at] };
    }

    /// <summary>
    /// Despite the family's name, several of these parse: "[]", "{}" and "1" are valid JSON of the
    /// wrong shape. Others are near misses, such as a trailing comma, single quotes or a leading
    /// byte order mark.
    /// </summary>
    private static readonly string[] NotJsonBodies =
    {
        "", " ", "null", "[]", "{}", "1", "\"1\"", "true", "[\"1\",\"ok\"]", "<html><body><h1>502 Bad Gateway</h1></body></html>",
        "status=1&message=ok", "\uFEFF{\"status\":\"1\",\"message\":\"ok\"}", "{\"status\":\"1\",}", "{'status':'1'}",
        "{\"status\":\"1\" \"message\":\"ok\"}", "{\"status\":\"1\",\"message\":\"ok\",\"data\":NaN}",
    };

    private FuzzReply NotJson()
    {
        if (rng.Next(4) == 0)
        {
            // One time in four the body is 1 to 2047 random bytes, sent half the time with no
            // content type.
            var junk = new byte[rng.Next(1, 2048)];
            rng.NextBytes(junk);
            return new FuzzReply { Kind = "not json", Body = junk, ContentType = rng.Next(2) == 0 ? null : "application/json" };
        }
        return new FuzzReply { Kind = "not json", Body = Encoding.UTF8.GetBytes(NotJsonBodies[rng.Next(NotJsonBodies.Length)]) };
    }

    private FuzzReply Deep()
    {
        // Either 30 to 39 levels or 1000 to 99,999, so both moderate and extreme nesting are
        // tried. The brackets balance, so the text is well-formed: depth 2 gives "data":[[1]]. It
        // is assembled as text, without a node tree.
        int depth = rng.Next(2) == 0 ? rng.Next(30, 40) : rng.Next(1000, 100_000);
        var sb = new StringBuilder("{\"status\":\"1\",\"message\":\"ok\",\"data\":");
        sb.Append('[', depth).Append('1').Append(']', depth).Append('}');
        return new FuzzReply { Kind = "deep nesting", Body = Encoding.UTF8.GetBytes(sb.ToString()) };
    }

    private FuzzReply WrongContentType(JsonObject good)
    {
        string[] types = { "text/html", "image/png", "application/octet-stream", "text/plain; charset=utf-16", null, "application/json; charset=latin1" };
        // The content type and the encoding are drawn separately, so a body in UTF-16, written
        // without a byte order mark, can come under any of the labels.
        var r = Json(good, "wrong content type");
        r.ContentType = types[rng.Next(types.Length)];
        if (rng.Next(3) == 0)
        {
            // A body in another encoding than the one the client reads.
            r.Body = Encoding.Unicode.GetBytes(good.ToJsonString());
        }
        return r;
    }

    private FuzzReply HttpError()
    {
        int[] codes = { 500, 502, 503, 504, 404, 401, 403, 429, 400, 204, 301, 302, 418 };
        int code = codes[rng.Next(codes.Length)];
        // Half the bodies look like a success, so the status code alone shows the failure. The
        // draw is made for 204 too, though that code allows no body and gets an empty one.
        string body = rng.Next(2) == 0 ? "{\"status\":\"1\",\"message\":\"ok\",\"data\":{}}" : "<html>error " + code + "</html>";
        return new FuzzReply { Kind = "http error", Status = code, Body = code == 204 ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(body) };
    }

    private FuzzReply Huge(JsonObject good)
    {
        // The first two picks exceed the cap by 1 to 1,048,576 bytes.
        int pick = rng.Next(3);
        if (pick == 0) return new FuzzReply { Kind = "huge body", Delivery = Delivery.HugeDeclared, HugeLength = HttpWebTransport.MaxReplyBytes + 1 + rng.Next(1 << 20) };
        if (pick == 1) return new FuzzReply { Kind = "huge body", Delivery = Delivery.HugeStreamed, HugeLength = HttpWebTransport.MaxReplyBytes + 1 + rng.Next(1 << 20) };
        // Just under the cap: a sound reply carrying megabytes of message.
        var root = (JsonObject)good.DeepClone();
        // Adds 1,048,576 to 4,194,303 one-byte characters. Marking the reply sound relies on the
        // cap being larger than that plus the other members.
        root["message"] = new string('m', rng.Next(1 << 20, 4 << 20));
        return Json(root, "huge body", sound: true);
    }

    private FuzzReply Slow(JsonObject good)
    {
        // The members are untouched and merely arrive in pieces, so the client is still expected
        // to act on them.
        var r = Json(good, "slow", sound: true);
        r.Delivery = Delivery.Slow;
        r.DelayMs = rng.Next(1, 8);
        return r;
    }

    private FuzzReply TooSlow(JsonObject good)
    {
        var r = Json(good, "slower than the timeout");
        r.Delivery = Delivery.TooSlow;
        // Ten times the timeout, 4000 ms with the default of 400. ClientTimeoutMs has to match the
        // client's real timeout for this to outlast it.
        r.DelayMs = ClientTimeoutMs * 10;
        return r;
    }

    private FuzzReply Reset(JsonObject good)
    {
        var r = Json(good, "reset mid-body");
        r.Delivery = Delivery.ResetMidBody;
        // The upper bound is exclusive, so the break comes before the last byte at the latest; 0
        // breaks before any of the body.
        r.ResetAfter = rng.Next(0, Math.Max(1, r.Body.Length));
        return r;
    }

    // ---- pictures ---------------------------------------------------------------------------------------

    private FuzzReply Picture()
    {
        // Twelve equal cases, one of them sound; 11 falls to the default, an empty body. Cases 0,
        // 9 and 10 return their own reply, and the rest share the last line, where a third are
        // labelled text/html.
        int roll = rng.Next(12);
        byte[] body;
        string kind = "not a picture";
        switch (roll)
        {
            case 0:
                return new FuzzReply { Kind = "sound picture", Body = GoodPng, ContentType = "image/png", Sound = true };
            case 1: body = new byte[rng.Next(0, 4096)]; rng.NextBytes(body); break;
            // Keeps at least the 8-byte PNG signature and drops at least two bytes at the end, so
            // it starts as a PNG but is incomplete.
            case 2: body = GoodPng[..rng.Next(8, GoodPng.Length - 1)]; kind = "cut picture"; break;
            case 3: body = PngHeader(rng.Next(2) == 0 ? 100_000 : 4097, 64); kind = "oversized picture"; break;
            case 4: body = PngHeader(0, 0); break;
            case 5: body = Encoding.UTF8.GetBytes("{\"status\":\"0\",\"message\":\"Not found\"}"); break;
            case 6: body = Encoding.UTF8.GetBytes("<html>404</html>"); break;
            case 7:
                body = (byte[])GoodPng.Clone();
                // Changes up to six bytes after the signature. Each XOR value is non-zero and
                // alters its byte, though two hits on one byte can overlap or cancel.
                for (int i = 0; i < 6; i++) body[rng.Next(8, body.Length)] ^= (byte)rng.Next(1, 256);
                kind = "damaged picture";
                break;
            case 8: body = Encoding.ASCII.GetBytes("GIF89a").Concat(new byte[rng.Next(0, 64)]).ToArray(); break;
            case 9:
                var r = new FuzzReply { Kind = "reset mid-body", Body = GoodPng, ContentType = "image/png", Delivery = Delivery.ResetMidBody };
                r.ResetAfter = rng.Next(0, GoodPng.Length);
                return r;
            case 10: return new FuzzReply { Kind = "huge body", ContentType = "image/png", Delivery = Delivery.HugeStreamed, HugeLength = HttpWebTransport.MaxReplyBytes + 1 };
            default: body = Array.Empty<byte>(); break;
        }
        return new FuzzReply { Kind = kind, Body = body, ContentType = rng.Next(3) == 0 ? "text/html" : "image/png" };
    }

    private static byte[] MakePng(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int i = 0; i < img.Pixels.Length; i++) img.Pixels[i] = 0xFF3366CCu;
        return PngCodec.Encode(img);
    }

    /// <summary>A PNG signature and header chunk declaring any size, followed by no image data.</summary>
    private static byte[] PngHeader(int w, int h)
    {
        // Starts from an encoded 1x1 picture and overwrites just the eight size bytes, which
        // follow the signature (8), chunk length (4) and chunk type (4), in PNG's big-endian
        // order. The rest, pixel data and header checksum included, stays as encoded.
        var png = MakePng(1, 1);
        // IHDR width and height sit at bytes 16..23 of any PNG.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    /// <summary>The text form of a reply carrying each of its members twice (a second, different value follows).</summary>
    public static byte[] WithDuplicates(JsonObject good)
    {
        // Drops the closing brace and appends a second "status" and "data": {"status":"1"} becomes
        // {"status":"1","status":"0","data":[]}. Done on text because a JsonObject cannot hold a
        // name twice. The object needs at least one member, or the added comma would follow the
        // opening brace.
        var text = good.ToJsonString();
        return Encoding.UTF8.GetBytes(text[..^1] + ",\"status\":\"0\",\"data\":[]}");
    }
}
