using System.Text;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform;
using Lanefire.Platform.Online;
using Lanefire.Shell;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>
/// A transport that answers at once from a table of routes, so a test decides every reply,
/// malformed ones included. The identity and push routes answer like the real service for one
/// account; backend endpoints answer whatever the test puts in <see cref="Backend"/>.
/// </summary>
public sealed class ScriptedTransport : IWebTransport
{
    public readonly List<WebCall> Sent = new();
    /// <summary>Backend endpoint name → reply body (null: the transport reports an error).</summary>
    public readonly Dictionary<string, Func<WebCall, string>> Backend = new();
    public bool PushWorks = true;
    /// <summary>Device tokens the push service does not know (a server whose data was reset).</summary>
    public readonly HashSet<string> UnknownDevices = new();
    /// <summary>Registrations made so far; the next token is device-A, -B, ... by this count.</summary>
    public int Registrations;
    public string AccountId = "acct-1";
    /// <summary>The one password-reset code the identity service takes.</summary>
    public string ResetCode = "K7QW2MXP4R";

    public int InFlight => 0;
    public bool WaitIdle(TimeSpan timeout) => true;
    public void Dispose() { }

    public int CountOf(string endpoint) => Sent.Count(c => c.Url.Contains("/" + endpoint + "/") || c.Url.StartsWith(endpoint, StringComparison.Ordinal));

    public void Send(WebCall call)
    {
        Sent.Add(call);
        var path = call.Url;
        if (path.StartsWith("/quorvane/api/api/", StringComparison.Ordinal))
        {
            var endpoint = path["/quorvane/api/api/".Length..].Split('/')[0];
            if (Backend.TryGetValue(endpoint, out var reply) && reply(call) is string body) Ok(call, body);
            else call.Complete(0, null, null, NoNetworkTransport.ErrorText);
            return;
        }
        switch (path.Split('?')[0])
        {
            case "/id/signup":
            case "/id/signin":
                Ok(call, $"{{\"status\":\"1\",\"message\":\"ok\",\"access_token\":\"tok-{AccountId}\",\"expires_in\":2592000,\"id\":\"{AccountId}\"}}");
                return;
            case "/id/signout": Ok(call, "{\"status\":\"1\"}"); return;
            case "/id/reset":
                Ok(call, call.Field("code") == ResetCode
                    ? "{\"status\":\"1\",\"message\":\"Password changed; sign in with the new one\"}"
                    : "{\"status\":\"0\",\"message\":\"That code is wrong or has expired; ask for a new one\"}");
                return;
            case "/id/graph/me":
                var field = path[(path.IndexOf("fields=", StringComparison.Ordinal) + 7)..];
                Ok(call, field switch
                {
                    "first_name" => "{\"first_name\":\"Robin\"}",
                    "id" => $"{{\"id\":\"{AccountId}\"}}",
                    _ => "{\"email\":\"robin@lanefire.test\"}",
                });
                return;
            case "/id/graph/me/picture":
                var img = new PixelImage(128, 128);
                img.SetPixel(3, 3, Color.White);
                var png = PngCodec.Encode(img);
                PngCodec.TryDecode(png, out var decoded);
                call.Complete(200, png, "image/png", null, call.WantTexture ? decoded : null);
                return;
            case "/push/health":
                if (PushWorks) Ok(call, "{\"status\":\"1\"}"); else call.Complete(503, null, null, "HTTP/1.1 503 Service Unavailable");
                return;
            case "/push/register":
                if (PushWorks) Ok(call, $"{{\"status\":\"1\",\"message\":\"ok\",\"token\":\"device-{(char)('A' + Registrations++)}\",\"secret\":\"s3cret\"}}");
                else call.Complete(503, null, null, "HTTP/1.1 503 Service Unavailable");
                return;
            case "/push/subscribe":
                if (UnknownDevices.Contains(call.Field("token")))
                    call.Complete(401, Encoding.UTF8.GetBytes("{\"status\":\"0\",\"message\":\"Unknown device\"}"), "application/json", "HTTP/1.1 401 Unauthorized");
                else Ok(call, "{\"status\":\"1\"}");
                return;
        }
        call.Complete(404, Encoding.UTF8.GetBytes("{\"status\":\"0\"}"), "application/json", "HTTP/1.1 404 Not Found");
    }

    private static void Ok(WebCall call, string body) => call.Complete(200, Encoding.UTF8.GetBytes(body), "application/json", null);
}

/// <summary>Boots, logs-in and reads the online side of a headless session.</summary>
public static class LoginKit
{
    public static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);

    public static GameSession Boot(IWebTransport transport = null, string server = null, string dataDir = null, bool bot = false, int seed = 1)
    {
        var s = GameSession.Boot(new GameOptions
        {
            Headless = true, InMemory = dataDir == null, DataDir = dataDir, Seed = seed, Clock = Noon,
            Transport = transport, Server = server, Bot = bot,
        });
        s.Host.Step(3);
        ProfileStore.WriteInt("HelpScreen", 6);
        return s;
    }

    public static UIHandler Hub(this GameSession s) => s.Hub;

    public static GameObject LoginButton(this GameSession s) => s.Hub.logINPanel.transform.Find("LoginButton").gameObject;

    /// <summary>Clicks a field and types into it through the pointer and keyboard, as a player would.</summary>
    public static void TypeInto(this GameSession s, UIInputField field, string text)
    {
        Assert.True(s.Click(field.gameObject));
        s.Pointer.Type(text);
        s.Host.Step();
    }

    /// <summary>Presses LOG IN and answers the sign-in screen with a new account.</summary>
    public static void SignUp(this GameSession s, string name, string email, string password)
    {
        Assert.True(s.Click(s.LoginButton()));
        var screen = s.Hub.signInScreen;
        Assert.True(screen.gameObject.ActiveSelf);
        s.TypeInto(screen.nameField, name);
        s.TypeInto(screen.emailField, email);
        s.TypeInto(screen.passwordField, password);
        Assert.True(s.Click(screen.createButton.gameObject));
    }

    /// <summary>Steps until <paramref name="done"/> holds (at most a few simulated seconds).</summary>
    public static bool StepUntil(this GameSession s, Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            s.Host.Step();
        }
        return done();
    }
}
