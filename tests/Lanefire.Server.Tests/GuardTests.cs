using System.Net;
using System.Text;

namespace Lanefire.Server.Tests;

/// <summary>Who may call what, and what hostile or broken posts get: a readable refusal, never a 500, nothing changed.</summary>
public class GuardTests
{
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AnotherPlayersIdWithOnesOwnTokenIsRefusedAndChangesNothing(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var adaId = await kit.LoginUserId(ada, "ada-dev");
        Assert.True((await kit.Upload(ada, adaId, "ada-dev", score: 50)).Ok);
        var eve = await kit.SignUp("Eve");
        var eveId = await kit.LoginUserId(eve, "eve-dev");
        Assert.True((await kit.ShareKey(ada, adaId, eveId)).Ok);

        var attempts = new (string What, Func<Task<Answer>> Call)[]
        {
            ("fbid_exist", () => kit.Post("fbid_exist", eve.Token, ("fbid", ada.Id))),
            ("login", () => kit.Login(eve, "eve-dev", fbid: ada.Id)),
            ("upload with Ada's ids", () => kit.PostTo(ServerKit.Path_("update_user_data"), eve.Token, ServerKit.UploadFields(ada, adaId, "eve-dev", score: 1))),
            ("upload with Ada's user_id", () => kit.PostTo(ServerKit.Path_("update_user_data"), eve.Token, ServerKit.UploadFields(eve, adaId, "eve-dev", score: 1))),
            ("board as Ada", () => kit.Page(eve, adaId, false, 0)),
            ("gift poll as Eve's receiver", () => kit.Poll(ada, eveId)),
            ("key from Ada", () => kit.ShareKey(eve, adaId, eveId)),
            ("phone", () => kit.Post("update_phone_no", eve.Token, ("user_id", adaId), ("user_phno", "555"))),
            ("version", () => kit.Post("latest_version", eve.Token, ("user_id", adaId))),
            ("banner", () => kit.Post("price_list", eve.Token, ("user_id", adaId))),
            ("no token", () => kit.Post("fbid_exist", null, ("fbid", ada.Id))),
            ("no token, version", () => kit.Post("latest_version", null, ("user_id", adaId))),
            ("bad token", () => kit.Post("user_list_with_pagination", "forged", ("user_id", adaId), ("is_bronze_user", "0"), ("offset", "0"))),
        };
        foreach (var (what, call) in attempts)
        {
            var r = await call();
            // A missing or unknown token is the one answer that ends a session; the rest are plain refusals.
            var http = what.Contains("token") ? HttpStatusCode.Unauthorized : HttpStatusCode.OK;
            Assert.True(r.Http == http && r.Status == "0" && r.Message.Length > 0, what + ": " + r);
        }
        // Ada's account is as it was: same device, same score, her gift still waiting for Eve.
        var check = await kit.Post("fbid_exist", ada.Token, ("fbid", ada.Id));
        Assert.Equal("ada-dev", check.At(2).GetString());
        var page = await kit.Page(ada, adaId, false, 0);
        Assert.Contains(page.At(3).EnumerateArray(), row => row[0].GetString() == adaId && row[3].GetString() == "50");
        Assert.Single((await kit.Poll(eve, eveId)).At(2).EnumerateArray());

        // Before login the menu may ask with an empty id and no token; the clock never needs one.
        Assert.True((await kit.Post("latest_version", null, ("user_id", ""))).Ok);
        Assert.True((await kit.Post("price_list", null, ("user_id", ""))).Ok);
        Assert.True((await kit.Post("return_datetime", null, ("timezone", "Europe/Dublin"))).Ok);
    }

    /// <summary>
    /// Each row gives a field, the bad value and the exact message expected. A null value means the
    /// field is left out altogether, which gets a different message from one sent empty, as gems
    /// is. The score 99999999999 is all digits but exceeds the 32-bit maximum of 2147483647, and is
    /// answered like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("coins", "12abc", "Field coins must be a whole number")]
    [InlineData("key", "-1", "Field key must not be negative")]
    [InlineData("gems", "", "Field gems must be a whole number")]
    [InlineData("sound_volume", "loud", "Field sound_volume must be a number")]
    [InlineData("car5_unblocked", "yes", "Field car5_unblocked must be 1 or 0")]
    [InlineData("acm_globetrotter", null, "Missing field: acm_globetrotter")]
    [InlineData("score", "99999999999", "Field score must be a whole number")]
    [InlineData("mission_counter2", "1 OR 1=1", "Field mission_counter2 must be a whole number")]
    public async Task AnUploadWithOneBadFieldStoresNothing(string field, string value, string message)
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        Assert.True((await kit.Upload(ada, id, "dev", score: 10, profile: new Dictionary<string, string> { ["coins"] = "5" })).Ok);

        // Score, coins and gems all differ from the stored values, so if the server saved the good
        // fields before meeting the bad one, the checks below would see 777, 999 or 1.
        var fields = ServerKit.UploadFields(ada, id, "dev", score: 777, profile: new Dictionary<string, string> { ["coins"] = "999", ["gems"] = "1" });
        // FindIndex gives -1 for a field the kit does not send, and either branch below then
        // throws, so a misspelt field name cannot pass unnoticed.
        int at = fields.FindIndex(f => f.Key == field);
        if (value == null) fields.RemoveAt(at);
        else fields[at] = new(field, value);
        var r = await kit.PostTo(ServerKit.Path_("update_user_data"), ada.Token, fields);
        Assert.Equal((HttpStatusCode.OK, "0", message), (r.Http, r.Status, r.Message));

        var stored = await kit.Login(ada, "dev");
        // The first upload set only coins explicitly; the 25 gems are a default that must survive
        // the refused upload's 1.
        Assert.Equal(("5", "25", "10"), (stored["coins"], stored["gems"], stored["user_score"]));
        Assert.Equal("10", (await kit.Page(ada, id, false, 0)).At(3)[0][3].GetString());
    }

    [Fact]
    public async Task HostilePostsGetAFailureReplyAndNever500()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");

        // SQL metacharacters are only ever data.
        var sneaky = "Robert'); DROP TABLE players;--";
        var fields = ServerKit.UploadFields(ada, id, "dev", score: 42, name: sneaky);
        Assert.True((await kit.PostTo(ServerKit.Path_("update_user_data"), ada.Token, fields)).Ok);
        Assert.Equal(sneaky, (await kit.Page(ada, id, false, 0)).At(3)[0][1].GetString());
        // None of these is a plain decimal id. The last is an Arabic-Indic digit, which
        // char.IsDigit accepts, so a check built on that alone would let it through.
        foreach (var evil in new[] { "1' OR '1'='1", "1; DELETE FROM gifts", "0x10", "٣" })
        {
            var r = await kit.Post("sharekey", ada.Token, ("user_id", id), ("other_id", evil));
            Assert.Equal((HttpStatusCode.OK, "0"), (r.Http, r.Status));
        }

        // These go straight through the HTTP client because they need raw bodies, methods and
        // paths, and carry no token. The large field is 10 << 20, or 10,485,760 characters. The
        // multipart post names no boundary in its content type and never closes its part.
        var hostile = new (string What, Func<Task<HttpResponseMessage>> Call)[]
        {
            ("10 MB field", () => kit.Http.PostAsync(ServerKit.Path_("update_phone_no"), new FormUrlEncodedContent(new Dictionary<string, string> { ["user_id"] = id, ["user_phno"] = new string('9', 10 << 20) }))),
            ("JSON body", () => kit.Http.PostAsync(ServerKit.Path_("fbid_exist"), new StringContent("{\"fbid\":\"1\"}", Encoding.UTF8, "application/json"))),
            ("no body", () => kit.Http.PostAsync(ServerKit.Path_("sharekey"), null)),
            ("garbled form", () => kit.Http.PostAsync(ServerKit.Path_("user_list_with_pagination"), new StringContent("%%%=&&=%zz", Encoding.UTF8, "application/x-www-form-urlencoded"))),
            ("broken multipart", () => kit.Http.PostAsync(ServerKit.Path_("login_with_fb"), new StringContent("--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\nb", Encoding.UTF8, "multipart/form-data"))),
            ("long field", () => kit.Http.PostAsync(ServerKit.Path_("fbid_exist"), new FormUrlEncodedContent(new Dictionary<string, string> { ["fbid"] = new string('1', 5000) }))),
            ("wrong method", () => kit.Http.GetAsync(ServerKit.Path_("update_user_data"))),
            ("unknown endpoint", () => kit.Http.PostAsync(ServerKit.Path_("drop_tables"), new FormUrlEncodedContent(new Dictionary<string, string>()))),
            ("unknown path", () => kit.Http.GetAsync("/admin.php")),
        };
        foreach (var (what, call) in hostile)
        {
            HttpResponseMessage reply;
            try { reply = await call(); }
            catch (HttpRequestException) when (what == "10 MB field") { continue; } // the server may cut an oversized upload short
            using (reply)
            {
                var body = await reply.Content.ReadAsStringAsync();
                Assert.True((int)reply.StatusCode is 200 or 404 or 413, what + ": " + (int)reply.StatusCode + " " + body);
                // Compared as raw text, so even the 404 and 413 replies must be this JSON, with
                // status first, message second and no spaces between.
                Assert.True(body.StartsWith("{\"status\":\"0\",\"message\":\"", StringComparison.Ordinal), what + ": " + body);
            }
        }
        // Still serving, data intact.
        Assert.Equal("42", (await kit.Page(ada, id, false, 0)).At(3)[0][3].GetString());
    }

    [Fact]
    public async Task PhoneNumbersAreShortPrintableText()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        // The limit is tested on both sides, 32 characters accepted and 33 refused, and an empty
        // number is allowed. U+200B is an invisible format character, not a control character, so
        // char.IsControl alone would miss it.
        foreach (var (number, ok) in new[] { ("+353 1 234 5678", true), ("", true), (new string('1', 32), true), (new string('1', 33), false), ("12\n34", false), ("12\u200B34", false) })
        {
            var r = await kit.Post("update_phone_no", ada.Token, ("user_id", id), ("user_phno", number));
            Assert.True(ok == (r.Status == "1"), $"'{number}': {r}");
        }
    }
}
