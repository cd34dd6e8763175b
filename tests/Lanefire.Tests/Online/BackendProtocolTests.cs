/*
 * Pins down what is exchanged with the game server: the names and order of the form fields sent,
 * how a login picture is attached, and how profile and time replies are read. No request is sent;
 * tests inspect a WebCall's fields or complete it by hand with a body. A profile reply is handled
 * in two stages, TryRead to validate everything and then Apply to write it, so a bad reply leaves
 * the stored profile untouched.
 */
using System.Text.Json;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Platform;
using Xunit;

namespace Lanefire.Tests.Online;

public sealed class BackendProtocolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own session;
    /// the constructor steps it once and Dispose ends it.
    /// </summary>
    private readonly GameSession s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });

    public BackendProtocolTests() => s.Host.Step();
    public void Dispose() => s.Dispose();

    [Fact]
    public void Profile_form_sends_every_field_in_order_with_the_reading_defaults()
    {
        // Whole and fractional values are both written to pin the number format: 1.0 goes out as
        // "1" and 0.3 as "0.3".
        ProfileStore.WriteFloat("ControlSensitySlider", 1.0f);
        ProfileStore.WriteFloat("SoundVolume", 0.3f);
        ProfileStore.WriteText("Car5_Unlocked", "yes");
        var form = WebCall.Post("x");
        Lanefire.Online.Backend.AddFieldInWebForm(form);
        // Six per car (unlock flag, four upgrades, colour): 6 + 60 + 25 fields.
        Assert.Equal(91, form.Fields.Count);
        Assert.Equal(new[] { "key", "coins", "gems", "control_sensity_slider", "sound_volume", "car_selected", "car1_unlocked" },
            form.Fields.Take(7).Select(f => f.Key));
        Assert.Equal("1", form.Field("control_sensity_slider"));
        Assert.Equal("0.3", form.Field("sound_volume"));
        // The fifth car's key is spelled differently from the others, and the test holds it to
        // that spelling. A stored "yes" is sent as "1", an unset flag as "0".
        Assert.Equal("1", form.Field("car5_unblocked"));
        Assert.Equal("0", form.Field("car4_unlocked"));
        // Positions follow from the counts: 6 general fields and 60 for ten cars fill 0 to 65, so
        // boost_upgrade opens the last group at 66 and the final field is at 90.
        Assert.Equal("acm_globetrotter", form.Fields[90].Key);
        Assert.Equal("boost_upgrade", form.Fields[66].Key);
    }

    [Fact]
    public void Login_sends_the_picture_as_a_file_part_between_level_and_champion_flag()
    {
        var login = Lanefire.Online.Backend.LoginWithFb("Ada", 4, new byte[] { 1, 2 }, "1001", "");
        Assert.True(login.Multipart);
        var file = Assert.Single(login.Files);
        Assert.Equal("user_profile_picture.png", file.FileName);
        // Before is an index into Fields: the file part goes out just ahead of the field at that
        // position.
        Assert.Equal("is_bronze_user", login.Fields[file.Before].Key);
        Assert.Equal("androiod", login.Field("device_type"));
        // With a null picture there is no file part, and the form is not multipart.
        Assert.False(Lanefire.Online.Backend.LoginWithFb("A", 0, null, "1001", "x@y").Multipart);
    }

    /// <summary>
    /// Starts from the form the game itself sends, so the reply has a valid value for each of those
    /// members, then adds the members found only in replies and sets the few values the tests look
    /// for.
    /// </summary>
    private static Dictionary<string, string> ServerProfile()
    {
        var form = WebCall.Post("x");
        Lanefire.Online.Backend.AddFieldInWebForm(form);
        var d = form.Fields.ToDictionary(f => f.Key, f => f.Value);
        d["user_id"] = "77"; d["user_score"] = "500"; d["user_level"] = "3"; d["is_bronze_user"] = "1";
        d["bronze_user_score"] = "900"; d["bronze_user_level"] = "2"; d["coins"] = "1234"; d["sound_volume"] = "0.5";
        return d;
    }

    [Fact]
    public void A_whole_reply_applies_in_order_and_the_champion_score_wins()
    {
        var json = JsonSerializer.Serialize(ServerProfile());
        using var doc = JsonDocument.Parse(json);
        Assert.True(ProfileReply.TryRead(doc.RootElement, out var p, out _));
        // The reply carries both a normal score of 500 and a champion score of 900 with the
        // champion flag on; 900 is the one that ends up in highScore.
        p.Apply(s.Hub, true, "Ada", "4", "1001");
        Assert.Equal(900, ProfileStore.ReadInt("highScore"));
        Assert.Equal(1234, ProfileStore.ReadInt("coins"));
        Assert.Equal("yes", ProfileStore.ReadText("BronzeEnable"));
        Assert.Equal("Ada", ProfileStore.ReadText("username"));
        Assert.Equal((0.5f, 0.5f), (World.Current.Audio.MusicVolume, World.Current.Audio.EffectsVolume)); // the one volume the server keeps, for both
    }

    /// <summary>
    /// Each row spoils one member: a fraction or a word where a whole number belongs, a word for
    /// the volume, a number too large for an int, and a missing member, which null stands for.
    /// </summary>
    [Theory]
    [InlineData("coins", "12.5")]
    [InlineData("gems", "lots")]
    [InlineData("sound_volume", "loud")]
    [InlineData("key", "99999999999")]
    [InlineData("acm_globetrotter", null)]
    public void A_reply_with_one_bad_member_changes_no_key(string member, string value)
    {
        // The 11 differs from the reply's 1234, so a partial write of the coins would show.
        ProfileStore.WriteInt("coins", 11);
        var d = ServerProfile();
        if (value == null) d.Remove(member); else d[member] = value;
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(d));
        Assert.False(ProfileReply.TryRead(doc.RootElement, out _, out var fault));
        Assert.Contains(member, fault);
        Assert.Equal(11, ProfileStore.ReadInt("coins"));
        Assert.False(ProfileStore.HasEntry("user_id"));
    }

    /// <summary>
    /// The members are found by position, not by name: y, mo, da and t are at 3 to 6, counting from
    /// 0. Month 13, a time without seconds and a body that is not JSON must each give false, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"1\",\"m\":\"\",\"d\":\"\",\"y\":2026,\"mo\":6,\"da\":15,\"t\":\"11:58:01\"}", true)]
    [InlineData("{\"status\":\"1\",\"m\":\"\",\"d\":\"\",\"y\":2026,\"mo\":13,\"da\":15,\"t\":\"11:58:01\"}", false)]
    [InlineData("{\"status\":\"1\",\"m\":\"\",\"d\":\"\",\"y\":2026,\"mo\":6,\"da\":15,\"t\":\"11:58\"}", false)]
    [InlineData("not json", false)]
    public void Server_time_reads_from_positions_three_to_six(string body, bool ok)
    {
        var call = WebCall.Post("x");
        // Completing the call by hand puts the body in place of a server's answer, and it has to
        // happen before BackendReply.Read.
        call.Complete(200, System.Text.Encoding.UTF8.GetBytes(body), "application/json", null);
        using var r = BackendReply.Read(call);
        Assert.Equal(ok, r.TryReadServerTime(out var t));
        if (ok) Assert.Equal(new DateTime(2026, 6, 15, 11, 58, 1, DateTimeKind.Utc), t);
    }
}
