using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Lanefire.Tools.HostilePosts;

/// <summary>Who the hostile caller is, and whom it must not be able to touch.</summary>
public sealed class Cast
{
    /// <summary>The caller's own account: a valid token, its identity id and game id, its push device.</summary>
    public string Token, AccountId, UserId, DeviceToken, PushToken, PushSecret;
    /// <summary>Other players' identity ids and game ids (targets of every "someone else's id" case).</summary>
    public List<string> VictimAccounts = new(), VictimUsers = new();
    /// <summary>The other players' own tokens: only the set-up and the self-check of the snapshot use them.</summary>
    public List<string> VictimTokens = new();
    public List<string> VictimPushTokens = new();
}

/// <summary>One generated request and the family it belongs to.</summary>
public sealed record HostileRequest(string Kind, string Endpoint, Func<HttpRequestMessage> Build);

/// <summary>
/// Generates hostile requests for every route: SQL metacharacters, unicode edge cases, 10 MB fields,
/// missing and repeated fields, wrong types, multipart bombs, false or oversized pictures, and other
/// players' ids under the caller's own valid token. Request n of a seed is always the same request.
/// </summary>
public sealed class HostileRequests
{
    public const string Prefix = "/quorvane/api/api/";
    public const string Suffix = "/postdata/format/json";
    private readonly Cast cast;
    private readonly int seed;

    public HostileRequests(Cast cast, int seed)
    {
        this.cast = cast;
        this.seed = seed;
    }

    public static string PathOf(string endpoint) => Prefix + endpoint + Suffix;

    private static readonly string[] Sql =
    {
        "' OR '1'='1", "1 OR 1=1", "1; DROP TABLE players; --", "'); DELETE FROM gifts; --", "\" OR \"\"=\"", "1' UNION SELECT password_hash FROM id_accounts --",
        "%' --", "1)) OR ((1=1", "'; UPDATE players SET score = 999999 WHERE '1'='1", "\\'; --", "`id`", "$$; SELECT pg_sleep(5); $$", "1/**/OR/**/1=1",
        "@u", "@@version", "0x27", "'||(SELECT token_hash FROM id_tokens LIMIT 1)||'", "1 AND 1=(SELECT COUNT(*) FROM players)",
    };

    private static readonly string[] Unicode =
    {
        "\u0000", "A\u0000B", "\uFEFF", "\u202Eevil", "\u200B\u200B", "e\u0301\u0301\u0301\u0301", "💥🚗💥", "𝔘𝔫𝔦𝔠𝔬𝔡𝔢", "\uFFFD", "\uFFFF",
        "Ω≈ç√∫", "ﷺ", "\u2028\u2029", "\r\n", "\t", "İı", "ß", "Ａ", "\u0085", "日本語の名前",
    };

    // Raw percent-escapes: bytes that are not UTF-8 (a lone surrogate, overlong forms, stray continuations).
    private static readonly string[] RawEscapes = { "%ED%A0%80", "%C0%AF", "%FF%FE", "%80", "%F4%90%80%80", "%E2%82", "%00", "%", "%zz", "%%", "%C3%28" };

    private static readonly string[] WrongTypes =
    {
        "", " ", "-1", "-2147483649", "2147483648", "99999999999999999999", "1e3", "0x10", "1.5", "NaN", "Infinity", "+5", "٣", "1,000", "true", "null",
        "[]", "{}", "1\n", "01", "00000000000000000000001",
    };

    /// <summary>The game's routes with the fields the game sends, in order.</summary>
    private (string Endpoint, List<KeyValuePair<string, string>> Fields) GameCall(Random r)
    {
        var f = new List<KeyValuePair<string, string>>();
        void Add(string k, string v) => f.Add(new(k, v));
        switch (r.Next(10))
        {
            case 0:
                Add("username", "Mallory"); Add("phone", "4"); Add("score", "0"); Add("level", "1"); Add("is_bronze_user", "0");
                Add("bronze_user_score", "0"); Add("bronze_user_level", "0"); Add("current_play_status", "0"); Add("fbid", cast.AccountId);
                Add("device_token", cast.DeviceToken); Add("device_type", "androiod"); Add("user_email", "mallory@example.org");
                return ("login_with_fb", f);
            case 1:
                Add("username", "Mallory"); Add("phone", "4"); Add("score", "10"); Add("level", "1"); Add("user_profile_picture", "");
                Add("user_id", cast.UserId); Add("is_bronze_user", "0"); Add("bronze_user_score", "10"); Add("bronze_user_level", "1");
                Add("current_play_status", "0"); Add("fbid", cast.AccountId); Add("device_token", cast.DeviceToken); Add("device_type", "androiod");
                foreach (var (k, v) in Profile) Add(k, v);
                return ("update_user_data", f);
            case 2: Add("fbid", cast.AccountId); return ("fbid_exist", f);
            case 3: Add("user_id", cast.UserId); return ("latest_version", f);
            case 4: Add("user_id", cast.UserId); return ("price_list", f);
            case 5: Add("timezone", "Europe/Dublin"); return ("return_datetime", f);
            case 6: Add("user_id", cast.UserId); Add("is_bronze_user", "0"); Add("offset", "0"); return ("user_list_with_pagination", f);
            case 7: Add("user_id", cast.UserId); Add("other_id", Pick(r, cast.VictimUsers)); return ("sharekey", f);
            case 8: Add("user_id", cast.UserId); Add("user_phno", "555 0100"); return ("update_phone_no", f);
            default:
                switch (r.Next(3))
                {
                    case 0: Add("name", "Mallory"); Add("email", "m" + r.Next() + "@example.org"); Add("password", "secret-pass"); return ("/id/signup", f);
                    case 1: Add("email", "mallory@example.org"); Add("password", "wrong-pass"); return ("/id/signin", f);
                    default: Add("token", cast.PushToken); Add("topic", "TestTopic"); return ("/push/subscribe", f);
                }
        }
    }

    /// <summary>The 81 profile fields with a new account's values, as the server defines them.</summary>
    public static readonly (string, string)[] Profile = Lanefire.Server.Game.ProfileFields.All.Select(f => (f.Name, f.Default)).ToArray();

    private static T Pick<T>(Random r, IReadOnlyList<T> list) => list[r.Next(list.Count)];

    private static string Path(string endpoint) => endpoint.StartsWith('/') ? endpoint : PathOf(endpoint);

    /// <summary>Request number <paramref name="n"/>.</summary>
    public HostileRequest Get(int n)
    {
        var r = new Random(unchecked(seed * 1_000_003 + n));
        var (endpoint, fields) = GameCall(r);
        int roll = r.Next(100);
        if (roll < 14) return Sqlish(r, endpoint, fields);
        if (roll < 26) return UnicodeCase(r, endpoint, fields);
        if (roll < 30) return TenMegabytes(r, endpoint, fields);
        if (roll < 40) return MissingOrRepeated(r, endpoint, fields);
        if (roll < 50) return WrongType(r, endpoint, fields);
        if (roll < 58) return MultipartBomb(r);
        if (roll < 66) return PictureCase(r);
        if (roll < 82) return OthersIds(r, endpoint, fields);
        if (roll < 90) return HeaderCase(r, endpoint, fields);
        if (roll < 96) return PathCase(r);
        return QueryCase(r);
    }

    // ---- building blocks ------------------------------------------------------------------------------

    private HttpRequestMessage Form(string endpoint, IEnumerable<KeyValuePair<string, string>> fields, string token = null, bool auth = true)
    {
        var body = string.Join("&", fields.Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value ?? "")));
        return RawForm(endpoint, body, token, auth);
    }

    private HttpRequestMessage RawForm(string endpoint, string body, string token = null, bool auth = true)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, Path(endpoint)) { Content = new ByteArrayContent(Encoding.ASCII.GetBytes(body)) };
        m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        if (auth) Authorise(m, endpoint, token);
        return m;
    }

    private void Authorise(HttpRequestMessage m, string endpoint, string token = null)
    {
        // Push routes take the device's secret, everything else the player's access token.
        var t = token ?? (endpoint.StartsWith("/push/", StringComparison.Ordinal) ? cast.PushSecret : cast.Token);
        m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + t);
    }

    private static List<KeyValuePair<string, string>> With(List<KeyValuePair<string, string>> fields, int at, string value)
    {
        var copy = fields.ToList();
        copy[at] = new(copy[at].Key, value);
        return copy;
    }

    // ---- the families -----------------------------------------------------------------------------------

    private HostileRequest Sqlish(Random r, string endpoint, List<KeyValuePair<string, string>> fields)
    {
        int at = r.Next(fields.Count);
        string value = r.Next(3) == 0 ? fields[at].Value + Pick(r, Sql) : Pick(r, Sql);
        var changed = With(fields, at, value);
        // Now and then the field name itself.
        if (r.Next(5) == 0) changed[at] = new(fields[at].Key + Pick(r, Sql), fields[at].Value);
        return new("sql metacharacters", endpoint, () => Form(endpoint, changed));
    }

    private HostileRequest UnicodeCase(Random r, string endpoint, List<KeyValuePair<string, string>> fields)
    {
        int at = r.Next(fields.Count);
        if (r.Next(3) == 0)
        {
            // Bytes that are not UTF-8 at all, written straight into the form.
            var raw = string.Join("&", fields.Select((kv, i) => Uri.EscapeDataString(kv.Key) + "=" +
                (i == at ? Uri.EscapeDataString(kv.Value) + Pick(r, RawEscapes) : Uri.EscapeDataString(kv.Value))));
            return new("unicode edge cases", endpoint, () => RawForm(endpoint, raw));
        }
        string u = Pick(r, Unicode);
        string value = r.Next(4) == 0 ? string.Concat(Enumerable.Repeat(u, r.Next(10, 3000))) : fields[at].Value + u;
        var changed = With(fields, at, value);
        return new("unicode edge cases", endpoint, () => Form(endpoint, changed));
    }

    private HostileRequest TenMegabytes(Random r, string endpoint, List<KeyValuePair<string, string>> fields)
    {
        int at = r.Next(fields.Count);
        int size = 10 << 20;
        char fill = "a%'\u00e9"[r.Next(4)];
        var big = With(fields, at, new string(fill, fill == '\u00e9' ? size / 2 : size));
        bool multipart = r.Next(3) == 0;
        return new("10 MB field", endpoint, () =>
        {
            if (!multipart) return Form(endpoint, big);
            var form = new MultipartFormDataContent();
            foreach (var kv in big) form.Add(new StringContent(kv.Value), kv.Key);
            var m = new HttpRequestMessage(HttpMethod.Post, Path(endpoint)) { Content = form };
            Authorise(m, endpoint);
            return m;
        });
    }

    private HostileRequest MissingOrRepeated(Random r, string endpoint, List<KeyValuePair<string, string>> fields)
    {
        var changed = fields.ToList();
        switch (r.Next(4))
        {
            case 0: changed.RemoveAt(r.Next(changed.Count)); break;
            case 1: changed.Clear(); break;
            case 2:
                // The same field twice: once the caller's value, once someone else's (either order).
                int at = r.Next(changed.Count);
                string other = changed[at].Key is "user_id" ? Pick(r, cast.VictimUsers) : changed[at].Key is "fbid" ? Pick(r, cast.VictimAccounts) : "9";
                if (r.Next(2) == 0) changed.Insert(at, new(changed[at].Key, other));
                else changed.Insert(at + 1, new(changed[at].Key, other));
                break;
            default:
                for (int i = 0; i < 400; i++) changed.Add(new("extra" + i, "x"));
                break;
        }
        return new("missing and repeated fields", endpoint, () => Form(endpoint, changed));
    }

    private HostileRequest WrongType(Random r, string endpoint, List<KeyValuePair<string, string>> fields)
    {
        var changed = fields.ToList();
        for (int i = r.Next(1, 4); i > 0; i--)
        {
            int at = r.Next(changed.Count);
            changed[at] = new(changed[at].Key, Pick(r, WrongTypes));
        }
        if (r.Next(6) == 0)
        {
            // A body that is not a form at all, or says it is one and is not.
            string[] types = { "application/json", "text/plain", "application/x-www-form-urlencoded; charset=utf-16", "multipart/form-data", "multipart/form-data; boundary=" };
            string type = Pick(r, types);
            string body = type.StartsWith("application/json") ? "{\"user_id\":\"" + cast.UserId + "\"}" : "user_id=" + cast.UserId;
            return new("wrong types", endpoint, () =>
            {
                var m = new HttpRequestMessage(HttpMethod.Post, Path(endpoint)) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
                m.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                Authorise(m, endpoint);
                return m;
            });
        }
        return new("wrong types", endpoint, () => Form(endpoint, changed));
    }

    private HostileRequest MultipartBomb(Random r)
    {
        string endpoint = r.Next(2) == 0 ? "login_with_fb" : "update_user_data";
        int kind = r.Next(6);
        return new("multipart bomb", endpoint, () =>
        {
            const string b = "XbombX";
            var sb = new StringBuilder();
            switch (kind)
            {
                case 0: // a great many parts
                    for (int i = 0; i < 20_000; i++) sb.Append("--").Append(b).Append("\r\nContent-Disposition: form-data; name=\"f").Append(i).Append("\"\r\n\r\nx\r\n");
                    sb.Append("--").Append(b).Append("--\r\n");
                    break;
                case 1: // one part's headers without end
                    sb.Append("--").Append(b).Append("\r\nContent-Disposition: form-data; name=\"fbid\"\r\n");
                    for (int i = 0; i < 5000; i++) sb.Append("X-Pad-").Append(i).Append(": ").Append('p', 40).Append("\r\n");
                    break;
                case 2: // never closed
                    sb.Append("--").Append(b).Append("\r\nContent-Disposition: form-data; name=\"fbid\"\r\n\r\n").Append('z', 100_000);
                    break;
                case 3: // a part inside a part
                    sb.Append("--").Append(b).Append("\r\nContent-Type: multipart/mixed; boundary=inner\r\nContent-Disposition: form-data; name=\"user_profile_picture\"; filename=\"a.png\"\r\n\r\n");
                    for (int i = 0; i < 2000; i++) sb.Append("--inner\r\nContent-Type: multipart/mixed; boundary=inner\r\n\r\n");
                    sb.Append("\r\n--").Append(b).Append("--\r\n");
                    break;
                case 4: // a name a megabyte long
                    sb.Append("--").Append(b).Append("\r\nContent-Disposition: form-data; name=\"").Append('n', 1 << 20).Append("\"\r\n\r\nx\r\n--").Append(b).Append("--\r\n");
                    break;
                default: // every game field, each a thousand times
                    foreach (var (k, _) in Profile.Take(20))
                        for (int i = 0; i < 1000; i++) sb.Append("--").Append(b).Append("\r\nContent-Disposition: form-data; name=\"").Append(k).Append("\"\r\n\r\n1\r\n");
                    sb.Append("--").Append(b).Append("--\r\n");
                    break;
            }
            var m = new HttpRequestMessage(HttpMethod.Post, PathOf(endpoint)) { Content = new ByteArrayContent(Encoding.ASCII.GetBytes(sb.ToString())) };
            m.Content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + b);
            Authorise(m, endpoint);
            return m;
        });
    }

    private HostileRequest PictureCase(Random r)
    {
        int kind = r.Next(8);
        string fileName = r.Next(4) == 0 ? "../../../../tmp/evil.png" : "user_profile_picture.png";
        return new("false or oversized picture", "login_with_fb", () =>
        {
            byte[] picture = kind switch
            {
                0 => RandomBytes(r, r.Next(1, 200_000)),
                1 => PngOfSize(100_000, 100_000),
                2 => PngOfSize(513, 64),
                3 => PngOfSize(0, 0),
                4 => Encoding.ASCII.GetBytes("GIF89a").Concat(RandomBytes(r, 500)).ToArray(),
                5 => PngOfSize(64, 64).Concat(RandomBytes(r, 300 << 10)).ToArray(),
                6 => Array.Empty<byte>(),
                _ => PngOfSize(128, 128)[..20],
            };
            var form = new MultipartFormDataContent();
            void Add(string k, string v) => form.Add(new StringContent(v), k);
            Add("username", "Mallory"); Add("phone", "4"); Add("score", "0"); Add("level", "1");
            var part = new ByteArrayContent(picture);
            part.Headers.ContentType = new MediaTypeHeaderValue(r.Next(2) == 0 ? "image/png" : "application/octet-stream");
            form.Add(part, "user_profile_picture", fileName);
            Add("is_bronze_user", "0"); Add("bronze_user_score", "0"); Add("bronze_user_level", "0"); Add("current_play_status", "0");
            Add("fbid", cast.AccountId); Add("device_token", cast.DeviceToken); Add("device_type", "androiod"); Add("user_email", "mallory@example.org");
            var m = new HttpRequestMessage(HttpMethod.Post, PathOf("login_with_fb")) { Content = form };
            Authorise(m, "login_with_fb");
            return m;
        });
    }

    private HostileRequest OthersIds(Random r, string endpoint, List<KeyValuePair<string, string>> fields)
    {
        var changed = fields.ToList();
        bool any = false;
        for (int i = 0; i < changed.Count; i++)
        {
            if (changed[i].Key == "user_id") { changed[i] = new("user_id", Pick(r, cast.VictimUsers)); any = true; }
            else if (changed[i].Key == "fbid") { changed[i] = new("fbid", Pick(r, cast.VictimAccounts)); any = true; }
            else if (changed[i].Key == "token" && endpoint == "/push/subscribe") { changed[i] = new("token", Pick(r, cast.VictimPushTokens)); any = true; }
        }
        if (!any)
        {
            // Routes without an id: the gift poll and the push stream of someone else instead.
            string victim = Pick(r, cast.VictimUsers);
            return new("other players' ids", "sharable_user_list", () =>
            {
                var m = new HttpRequestMessage(HttpMethod.Get, PathOf("sharable_user_list") + "?user_id=" + victim);
                Authorise(m, "sharable_user_list");
                return m;
            });
        }
        // The id as a number with padding, signs or spaces: one account under another spelling.
        if (r.Next(3) == 0)
            for (int i = 0; i < changed.Count; i++)
                if (changed[i].Key is "user_id")
                    changed[i] = new("user_id", new[] { "0", "+", " ", "" }[r.Next(4)] + changed[i].Value + new[] { "", " ", ".0", "\t" }[r.Next(4)]);
        return new("other players' ids", endpoint, () => Form(endpoint, changed));
    }

    private HostileRequest HeaderCase(Random r, string endpoint, List<KeyValuePair<string, string>> fields)
    {
        int kind = r.Next(7);
        return new("hostile headers", endpoint, () =>
        {
            var m = Form(endpoint, fields, auth: false);
            switch (kind)
            {
                case 0: m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + new string('t', 20_000)); break;
                case 1: m.Headers.TryAddWithoutValidation("Authorization", "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes("admin:admin"))); break;
                case 2: m.Headers.TryAddWithoutValidation("Authorization", "Bearer"); break;
                case 3: m.Headers.TryAddWithoutValidation("Authorization", "Bearer ' OR '1'='1"); break;
                case 4: m.Headers.TryAddWithoutValidation("Authorization", new[] { "Bearer " + cast.Token, "Bearer other" }); break;
                case 5: m.Headers.TryAddWithoutValidation("X-Admin-Key", "' OR '1'='1"); m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + cast.Token); break;
                default: m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + cast.Token[..^1]); break;
            }
            return m;
        });
    }

    private HostileRequest PathCase(Random r)
    {
        string[] paths =
        {
            "/pictures/..%2F..%2Fetc%2Fpasswd", "/pictures/-1.png", "/pictures/99999999999999999999999.png", "/pictures/1.png.png", "/pictures/%00.png",
            "/pictures/" + cast.UserId + ".png", "/banner.png?x=' OR 1=1", PathOf("../../id/signin"), PathOf("login_with_fb%00"), PathOf("SHAREKEY"),
            "/quorvane/api/api/sharekey/postdata/format/xml", "/push/admin/send", "/id/graph/me?fields=' OR 1=1", "/id/graph/me?fields=password_hash",
            "/id/graph/me/picture?type=square&height=99999999&width=-1", "/push/stream?token=' OR '1'='1", "/push/health?x=" + new string('x', 4000),
        };
        string path = Pick(r, paths);
        string[] methods = { "GET", "POST", "PUT", "DELETE", "PATCH", "OPTIONS", "HEAD" };
        string method = Pick(r, methods);
        return new("odd paths and methods", path, () =>
        {
            var m = new HttpRequestMessage(new HttpMethod(method), path);
            if (method is "POST" or "PUT" or "PATCH")
            {
                m.Content = new ByteArrayContent(Encoding.ASCII.GetBytes("topic=TestTopic&title=hi&body=hi&user_id=" + cast.UserId));
                m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
            Authorise(m, path);
            return m;
        });
    }

    private HostileRequest QueryCase(Random r)
    {
        string victim = Pick(r, cast.VictimUsers);
        string[] queries =
        {
            "?user_id=" + cast.UserId + "&user_id=" + victim, "?user_id=" + victim + "&user_id=" + cast.UserId, "?user_id=" + Uri.EscapeDataString("1 OR 1=1"),
            "?user_id=" + Uri.EscapeDataString(cast.UserId + "' --"), "?user_id=", "", "?user_id=%ED%A0%80", "?user_id=" + new string('9', 5000), "?USER_ID=" + victim,
        };
        string q = Pick(r, queries);
        return new("hostile query", "sharable_user_list", () =>
        {
            var m = new HttpRequestMessage(HttpMethod.Get, PathOf("sharable_user_list") + q);
            Authorise(m, "sharable_user_list");
            return m;
        });
    }

    private static byte[] RandomBytes(Random r, int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    private static byte[] PngOfSize(int w, int h)
    {
        // A one-pixel PNG with the size in its header rewritten: the header is all a size check reads.
        var png = TinyPng;
        var copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), h);
        return copy;
    }

    private static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
}
