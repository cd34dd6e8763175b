/*
 * Pins down when ProfileStore gives back a stored value and when it falls back to the caller's
 * default. A value sits in the current world's SettingsStore beside a check digest and the index
 * of the hash key that made the digest; a read must find all of them in agreement. ProfileStore is
 * static, so a test first builds a World and installs the hash keys, then writes through
 * ProfileStore, alters raw entries through w.Settings and reads again.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Core;

public class ProfileStoreTests
{
    /// <summary>
    /// Constructing a World also makes it the current one, which is why tests that never touch raw
    /// entries can drop the result. The keys come from GameConfig, so digests computed by hand in
    /// the tests match the store's.
    /// </summary>
    private static World FreshWorld(int seed = 1)
    {
        var w = new World(seed);
        ProfileStore.InstallHashKeys(GameConfig.ProfileHashKeys);
        return w;
    }

    [Fact]
    public void EmptyStoreReadsCallerDefaults()
    {
        FreshWorld();
        Assert.Equal(25, ProfileStore.ReadInt("gems", 25));
        Assert.False(ProfileStore.HasEntry("gems"));
        Assert.Equal("Guest", ProfileStore.ReadText("username", "Guest"));
        Assert.Equal(1.0f, ProfileStore.ReadFloat("SoundVolume", 1.0f));
    }

    [Theory]
    [InlineData(0.35f)]
    [InlineData(1f / 3f)]
    [InlineData(-0.0001f)]
    [InlineData(float.MaxValue)]
    public void FloatsReadBackExactly(float value)
    {
        FreshWorld();
        ProfileStore.WriteFloat("ControlSensitySlider", value);
        // The default of 9 equals none of the rows, so a failed check cannot pass for an exact
        // read.
        Assert.Equal(value, ProfileStore.ReadFloat("ControlSensitySlider", 9f));
    }

    [Fact]
    public void ValueChangedOutsideTheGameReadsAsDefault()
    {
        var w = FreshWorld();
        ProfileStore.WriteInt("coins", 120);
        Assert.Equal(120, ProfileStore.ReadInt("coins"));

        // The check entry still holds the digest for 120, so 999 does not match it and the read
        // gives the default, while HasEntry goes on reporting the entry because it is still there.
        w.Settings.SetInt("coins", 999); // edited in the file, check entry untouched
        Assert.Equal(0, ProfileStore.ReadInt("coins", 0));
        Assert.True(ProfileStore.HasEntry("coins"));

        ProfileStore.WriteInt("coins", 7); // the next write heals it
        Assert.Equal(7, ProfileStore.ReadInt("coins"));
    }

    // A read is kept between reads while the store is unchanged: each change under it, by any
    // writer and to any of the three entries a value is checked with, must be seen by the next read.
    [Theory]
    [InlineData("value edited", 4, "Guest")]
    [InlineData("check edited", 4, "Guest")]
    [InlineData("index edited", 4, "Guest")]
    [InlineData("deleted", 4, "Guest")]
    [InlineData("rewritten", 9, "Bea")]
    [InlineData("store replaced", 4, "Guest")]
    public void AKeptReadNeverOutlivesAChangeUnderIt(string change, int keys, string name)
    {
        var w = FreshWorld();
        ProfileStore.WriteInt("key", 6);
        ProfileStore.WriteText("username", "Ann");
        // Reading several times gives the store the chance to keep the verified result, so the
        // change below happens under a kept read and not before a first one.
        for (int i = 0; i < 3; i++) { Assert.Equal(6, ProfileStore.ReadInt("key", 4)); Assert.Equal("Ann", ProfileStore.ReadText("username", "Guest")); }
        switch (change)
        {
            case "value edited": w.Settings.SetInt("key", 0); w.Settings.SetString("username", "Mallory"); break;
            case "check edited": w.Settings.SetString("key_encryption_check", "00000000000000000000000000000000"); w.Settings.SetString("username_encryption_check", "x"); break;
            case "index edited":
                // Adding one modulo five picks another valid key (4 becomes 0), so the read fails
                // because the digest was made with a different key, not because the index is out
                // of range.
                w.Settings.SetInt("key_used_key", (w.Settings.GetInt("key_used_key") + 1) % 5);
                w.Settings.SetInt("username_used_key", (w.Settings.GetInt("username_used_key") + 1) % 5);
                break;
            case "deleted": ProfileStore.DeleteEntry("key"); ProfileStore.DeleteEntry("username"); break;
            case "rewritten": ProfileStore.WriteInt("key", 9); ProfileStore.WriteText("username", "Bea"); break;
            // This store has no file and no entries, so both reads must give the defaults although
            // ProfileStore itself was never told of the swap.
            case "store replaced": w.Settings = new SettingsStore(null); break;
        }
        Assert.Equal(keys, ProfileStore.ReadInt("key", 4));
        Assert.Equal(name, ProfileStore.ReadText("username", "Guest"));
    }

    [Fact]
    public void ValueWrittenWithoutCheckOrWithOtherKeysReadsAsDefault()
    {
        var w = FreshWorld();
        w.Settings.SetString("username", "Mallory");
        Assert.Equal("Guest", ProfileStore.ReadText("username", "Guest"));

        ProfileStore.WriteText("username", "Ann");
        // The digest stored for "Ann" was made with one of the earlier keys, so under these it no
        // longer matches.
        ProfileStore.InstallHashKeys(new[] { "aaaaaaaaa", "bbbbbbbbb", "ccccccccc", "ddddddddd", "eeeeeeeee" });
        Assert.Equal("Guest", ProfileStore.ReadText("username", "Guest"));
        // With the earlier keys back the same entry verifies again, which also shows that the
        // failed read did not erase or rewrite it.
        ProfileStore.InstallHashKeys(GameConfig.ProfileHashKeys);
        Assert.Equal("Ann", ProfileStore.ReadText("username", "Guest"));
    }

    [Fact]
    public void TypesDoNotVouchForEachOther()
    {
        // The type tag is part of the digest: an int's check does not make the same text valid.
        var w = FreshWorld();
        ProfileStore.WriteInt("level", 5);
        // Only the value is replaced: the check and index left by the int write stay. The text
        // read digests "string_..._5" where the check was made from "int_..._5", so it must give
        // the default.
        w.Settings.SetString("level", "5");
        Assert.Equal("none", ProfileStore.ReadText("level", "none"));
    }

    [Fact]
    public void DeleteRemovesValueCheckAndIndex()
    {
        var w = FreshWorld();
        ProfileStore.WriteText("user_id", "42");
        ProfileStore.DeleteEntry("user_id");
        // An entry is stored under three names: the key itself, the key with "_encryption_check"
        // and the key with "_used_key". Leaving either of the last two behind would leave stray
        // entries in the profile.
        Assert.False(w.Settings.HasKey("user_id"));
        Assert.False(w.Settings.HasKey("user_id_encryption_check"));
        Assert.False(w.Settings.HasKey("user_id_used_key"));
        Assert.Equal("", ProfileStore.ReadText("user_id"));
    }

    [Fact]
    public void DigestIsLowercaseMd5OfTheJoinedText()
    {
        FreshWorld();
        // md5("int_<private>_<hash0>_120") computed independently of the store.
        string text = "int_" + GameConfig.ProfilePrivateKey + "_" + GameConfig.ProfileHashKeys[0] + "_120";
        // The digest covers the type tag, private key, hash key and value, joined by underscores
        // in that order. Changing the order or a separator would make values in saved profiles
        // read as defaults.
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal(expected, ProfileStore.Digest("int", 0, "120"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Grüße, Fahrer 🚗")]
    [InlineData("a value long enough that the joined text spans two and more blocks of the digest ........")]
    public void TextValuesOfAnyLengthAndScriptReadBack(string value)
    {
        FreshWorld();
        ProfileStore.WriteText("username", value);
        Assert.Equal(value, ProfileStore.ReadText("username", "Guest"));
        // Index 2 is used here so that the digest is seen to pick its hash key by index, and UTF-8
        // matters because one row holds letters and a symbol outside ASCII.
        string joined = "string_" + GameConfig.ProfilePrivateKey + "_" + GameConfig.ProfileHashKeys[2] + "_" + value;
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(joined)));
        Assert.Equal(expected, ProfileStore.Digest("string", 2, value));
    }

    [Fact]
    public void AbsentIndexEntryCountsAsHashKeyZero()
    {
        var w = FreshWorld();
        w.Settings.SetInt("key", 3);
        // No "key_used_key" entry is written, so the read must assume index 0, the one this digest
        // was made with; the result 3 differs from the default 6.
        w.Settings.SetString("key_encryption_check", ProfileStore.Digest("int", 0, "3"));
        Assert.Equal(3, ProfileStore.ReadInt("key", 6));
    }

    [Fact]
    public void ValuesSurviveAReloadOfTheFile()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-store").FullName;
        string file = Path.Combine(dir, "profile.json");
        var w = new World(3, settings: new SettingsStore(file));
        ProfileStore.InstallHashKeys(GameConfig.ProfileHashKeys);
        ProfileStore.WriteInt("coins", 120);
        ProfileStore.WriteFloat("SoundVolume", 0.3f);
        ProfileStore.WriteText("Car1_Unlocked", "yes");
        w.Settings.Save();

        // The new world becomes current, so the reads below go to a store filled from the file.
        // The hash keys are not installed again: those from above still apply and must match the
        // saved digests.
        new World(4, settings: new SettingsStore(file));
        Assert.Equal(120, ProfileStore.ReadInt("coins"));
        Assert.Equal(0.3f, ProfileStore.ReadFloat("SoundVolume", 1f));
        Assert.Equal("yes", ProfileStore.ReadText("Car1_Unlocked", "no"));
        Directory.Delete(dir, true);
    }
}
