/*
 * Checks the push client and its handler in a booted game, mostly against a ScriptedTransport that
 * records each request and hands out tokens named device-A, device-B and so on. Start-up asks for
 * the service's health, registers or reuses a saved registration, stores the token and subscribes
 * to the topic. Two stores are involved: the registration file follows the token in use, while
 * device_token in the profile keeps the install's first. The rest covers how messages are parsed
 * and logged.
 */
using Lanefire.Ads;
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Lanefire.Tests.Online;
using Xunit;

namespace Lanefire.Tests.Platform.Online;

public class PushTests
{
    private static FirebaseUIHandler Push(GameSession s) => s.World.FindByName("FirebaseUIHandler").GetComponent<FirebaseUIHandler>();

    [Fact]
    public void StartUpRegistersStoresTheTokenAndSubscribesToTheTopic()
    {
        var net = new ScriptedTransport();
        using var s = LoginKit.Boot(net);
        s.Host.Step(3);
        Assert.Equal("device-A", ProfileStore.ReadText("device_token"));
        Assert.Contains("Firebase Messaging Initialized", Log.Recent);
        // The log must hold the masked token, so the expected text goes through the same masking.
        Assert.Contains("Received Registration Token: " + FirebaseUIHandler.Masked("device-A"), Log.Recent);
        var subscriptions = net.Sent.Where(c => c.Url == "/push/subscribe").ToList();
        // Available at once: subscribed by the initialisation and once more by the start-up.
        Assert.Equal(2, subscriptions.Count);
        Assert.All(subscriptions, c =>
        {
            Assert.Equal("TestTopic", c.Field("topic"));
            Assert.Equal("device-A", c.Field("token"));
            Assert.Equal("Bearer s3cret", c.Headers["Authorization"]);
        });
        // Subscribing twice must not mean registering twice.
        Assert.Equal(1, net.CountOf("/push/register"));
    }

    [Fact]
    public void AServiceThatStaysDownIsAskedTwiceAndLeavesNoToken()
    {
        var net = new ScriptedTransport { PushWorks = false };
        using var s = LoginKit.Boot(net);
        s.Host.Step(3);
        // Both checks fall within the first three steps. Later ones wait for the back-off.
        Assert.Equal(2, net.CountOf("/push/health"));
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableOther", Log.Recent);
        Assert.False(ProfileStore.HasEntry("device_token"));
        Assert.Equal(0, net.CountOf("/push/register"));
    }

    [Fact]
    public void ASavedRegistrationIsReusedAndOneTheServerForgotIsReplacedOnce()
    {
        var dir = Directory.CreateTempSubdirectory("lanefire-push").FullName;
        try
        {
            var net = new ScriptedTransport();
            // The session is disposed before the file is read and before the next boot. The folder
            // is what carries the registration from one launch to the next.
            using (var s = LoginKit.Boot(net, dataDir: dir)) s.Host.Step(3);
            Assert.Contains("device-A", File.ReadAllText(Path.Combine(dir, PushMessaging.RegistrationFileName)));

            // The next launch announces the same token without registering again.
            net = new ScriptedTransport();
            using (var s = LoginKit.Boot(net, dataDir: dir))
            {
                s.Host.Step(3);
                Assert.Equal(0, net.CountOf("/push/register"));
                Assert.Contains("Received Registration Token: " + FirebaseUIHandler.Masked("device-A"), Log.Recent);
            }

            // A server that lost its data refuses the old token: one new registration, and the topic again.
            net = new ScriptedTransport { Registrations = 1 };
            // The transport starts with one registration counted, so the next token it gives is
            // device-B, and it refuses device-A as a device it does not know.
            net.UnknownDevices.Add("device-A");
            using (var s = LoginKit.Boot(net, dataDir: dir))
            {
                // More steps than before, to leave room for the refusal, the new registration and
                // the second subscription.
                s.Host.Step(5);
                Assert.Equal(1, net.CountOf("/push/register"));
                Assert.Contains(net.Sent, c => c.Url == "/push/subscribe" && c.Field("token") == "device-A");
                // The attempt with the old token only has to exist, but the one with the new token
                // must have succeeded.
                Assert.Contains(net.Sent, c => c.Url == "/push/subscribe" && c.Field("token") == "device-B" && c.isDone && c.error == null);
                Assert.Equal("device-A", ProfileStore.ReadText("device_token")); // the first token of the install stays
            }
            Assert.Contains("device-B", File.ReadAllText(Path.Combine(dir, PushMessaging.RegistrationFileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void OnlyTheFirstTokenOfAnInstallIsStored()
    {
        using var s = LoginKit.Boot(new ScriptedTransport());
        s.Host.Step(3);
        // Calls the handler directly, as a token refresh would. The new token is logged but not
        // stored.
        Push(s).OnTokenReceived(null, "refreshed");
        Assert.Equal("device-A", ProfileStore.ReadText("device_token"));
        Assert.Contains("Received Registration Token: " + FirebaseUIHandler.Masked("refreshed"), Log.Recent);
    }

    /// <summary>
    /// Parts missing from the message leave no line. The order is fixed by the handler, not by the
    /// JSON: in the last case "from" comes first in the text but is logged after title and body.
    /// Data entries are indented, and the number 2 is written as text.
    /// </summary>
    [Theory]
    [InlineData("{}", new[] { "Received a new message" })]
    [InlineData("{\"from\":\"/topics/TestTopic\"}", new[] { "Received a new message", "from: /topics/TestTopic" })]
    [InlineData("{\"from\":\"/topics/TestTopic\",\"notification\":{\"title\":\"Hi\",\"body\":\"Race!\"},\"data\":{\"k\":\"v\",\"n\":2}}",
        new[] { "Received a new message", "title: Hi", "body: Race!", "from: /topics/TestTopic", "data:", "  k: v", "  n: 2" })]
    public void AMessageIsLoggedLineByLine(string json, string[] lines)
    {
        using var s = LoginKit.Boot();
        var push = Push(s);
        // Start-up has already logged lines of its own, so the text is cleared to compare the
        // message alone.
        push.logText = "";
        Assert.True(PushMessage.TryParse(json, out var message));
        push.OnMessageReceived(null, message);
        Assert.Equal(string.Join("\n", lines) + "\n", push.logText);
    }

    /// <summary>
    /// The first case is valid JSON but an array, and a message has to be an object.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("")]
    public void WhatIsNotAMessageObjectIsNoMessage(string json) => Assert.False(PushMessage.TryParse(json, out _));

    [Fact]
    public void TheLogDropsItsOldestWholeLinesPastTheLimit()
    {
        using var s = LoginKit.Boot();
        var push = Push(s);
        push.logText = "";
        var line = new string('x', 99); // 100 characters with its line feed
        // The number replaces the first three characters, so each line keeps its length and shows
        // which one it is: 163 lines of 100 make 16300.
        for (int i = 0; i < 163; i++) push.DebugLog(i.ToString("000") + line[3..]);
        Assert.Equal(16300, push.logText.Length);
        push.DebugLog(new string('y', 199));
        Assert.True(push.logText.Length <= FirebaseUIHandler.kMaxLogSize);
        // The new line brings the text to 16500. Dropping one line leaves 16400, still over the
        // limit, and dropping two leaves 16300, which fits.
        Assert.StartsWith("002", push.logText); // 000 and 001 went, whole
        Assert.EndsWith(new string('y', 199) + "\n", push.logText);

        push.DebugLog(new string('z', 20000));
        // A line longer than the limit is dropped whole like the others, which leaves nothing
        // instead of a cut piece.
        Assert.Equal("", push.logText);
    }
}
