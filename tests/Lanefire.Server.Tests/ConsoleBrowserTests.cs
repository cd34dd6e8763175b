using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Playwright;
using static Lanefire.Server.Tests.BoardAndGiftTests;

namespace Lanefire.Server.Tests;

/// <summary>A browser test: skipped, with the reason, when no chromium is installed (Playwright's own browser download is not used).</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string PathEnv = "LANEFIRE_TEST_CHROMIUM";

    public static string Chromium =>
        Environment.GetEnvironmentVariable(PathEnv) is { Length: > 0 } set ? (File.Exists(set) ? set : null)
        : new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/lib/chromium/chromium" }.FirstOrDefault(File.Exists);

    public ChromiumFactAttribute()
    {
        if (Chromium == null)
            Skip = $"no chromium found: install it (apt-get install chromium) or set {PathEnv} to its executable";
    }
}

/// <summary>The admin console in a real browser, against a real server with its admin port open.</summary>
public sealed class ConsoleBrowserTests : IAsyncLifetime
{
    const string ConsoleKey = "console-test-key-0123456789abcdefghij";
    ServerKit kit;
    Hosting.Standalone standalone;
    IPlaywright playwright;
    IBrowser browser;

    public async Task InitializeAsync()
    {
        if (ChromiumFactAttribute.Chromium == null) return;
        standalone = HostingTests.Standalone();
        kit = await ServerKit.StartAsync("sqlite", o =>
        {
            o.Standalone = standalone;
            o.AdminKey = ConsoleKey;
            o.AdminUrls = "http://127.0.0.1:0";
        });
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumFactAttribute.Chromium,
            Headless = true,
            // Run as root in CI, where chromium's sandbox cannot start.
            Args = new[] { "--no-sandbox", "--disable-dev-shm-usage" },
            Timeout = 60_000,
        });
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        playwright?.Dispose();
        if (kit != null) await kit.DisposeAsync();
    }

    async Task<IPage> SignedInPage()
    {
        var page = await browser.NewPageAsync();
        page.SetDefaultTimeout(15_000);
        page.Dialog += (_, d) => d.AcceptAsync();
        await page.GotoAsync(standalone.AdminAddress.ToString());
        await page.Locator("#key").FillAsync(ConsoleKey);
        await page.Locator("#signin-button").ClickAsync();
        await Assertions.Expect(page.Locator("#console")).ToBeVisibleAsync();
        return page;
    }

    [ChromiumFact]
    public async Task SignInSearchAndAScoreRemovalTheGameSees()
    {
        var p = await Players(kit, 3, "Browser");
        for (int i = 0; i < 3; i++) Assert.True((await Upload(kit, p[i], 900 + i)).Ok);
        var cheat = p[2];
        // A name that is markup stays text on the page.
        var marked = await kit.SignUp("<b>bold</b>");
        var markedId = await kit.LoginUserId(marked, "dev-marked");
        Assert.True((await kit.Upload(marked, markedId, "dev-marked", score: 10)).Ok);

        // A wrong key is refused in words, and the console stays closed.
        var page = await browser.NewPageAsync();
        page.SetDefaultTimeout(15_000);
        await page.GotoAsync(standalone.AdminAddress.ToString());
        await page.Locator("#key").FillAsync("not-the-key");
        await page.Locator("#signin-button").ClickAsync();
        await Assertions.Expect(page.Locator("#message")).ToHaveTextAsync("Wrong admin key");
        await Assertions.Expect(page.Locator("#console")).ToBeHiddenAsync();

        page = await SignedInPage();
        await Assertions.Expect(page.Locator("#board tbody tr")).ToHaveCountAsync(4);
        await Assertions.Expect(page.Locator("#board tbody tr").First).ToContainTextAsync("Browser2");
        await Assertions.Expect(page.Locator("#board tbody tr").Last).ToContainTextAsync("<b>bold</b>");
        await Assertions.Expect(page.Locator("#board b")).ToHaveCountAsync(0);

        await page.Locator("#search").FillAsync("browser2");
        await page.Locator("#search-button").ClickAsync();
        var result = page.Locator("#results tbody tr");
        await Assertions.Expect(result).ToHaveCountAsync(1);
        await Assertions.Expect(result).ToContainTextAsync(cheat.Account.Email);
        await result.Locator("button.open").ClickAsync();
        await Assertions.Expect(page.Locator("#player-id")).ToHaveTextAsync(cheat.Id);

        await page.Locator("#remove-score").ClickAsync();
        await Assertions.Expect(page.Locator("#message")).ToHaveTextAsync("Score removed");
        await Assertions.Expect(page.Locator("#board tbody tr")).ToHaveCountAsync(3);
        var board = await kit.Page(p[0].Account, p[0].Id, false, 0);
        Assert.DoesNotContain(cheat.Id, Rows(board).Select(r => r[0].GetString()));
    }

    [ChromiumFact]
    public async Task APushMessageFromTheConsoleReachesAConnectedClient()
    {
        var reg = await kit.PostTo("/push/register", null, Array.Empty<KeyValuePair<string, string>>());
        var (token, secret) = (reg.Root.GetProperty("token").GetString(), reg.Root.GetProperty("secret").GetString());
        var sub = new HttpRequestMessage(HttpMethod.Post, "/push/subscribe")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["topic"] = "Weekend" }),
        };
        sub.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        Assert.True((await kit.Send(sub)).Ok);

        var open = new HttpRequestMessage(HttpMethod.Get, "/push/stream?token=" + Uri.EscapeDataString(token));
        open.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        using var stream = await kit.Http.SendAsync(open, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await stream.Content.ReadAsStreamAsync());
        Assert.Equal(": connected", await reader.ReadLineAsync());
        await ServerKit.WaitUntil(() => kit.Server.Context.Push.OpenStreams == 1, "the stream to open");

        var page = await SignedInPage();
        await page.Locator("#push-topic").FillAsync("Weekend");
        await page.Locator("#push-title").FillAsync("Double coins");
        await page.Locator("#push-body").FillAsync("All weekend long");
        await page.Locator("#push-send").ClickAsync();
        await Assertions.Expect(page.Locator("#push-result")).ToHaveTextAsync("Delivered to 1 of 1 subscribers");

        // The stream's own hello comes first; the message is the first event of kind "message".
        string line, kind = null;
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        do
        {
            line = await reader.ReadLineAsync(wait.Token);
            if (line != null && line.StartsWith("event: ", StringComparison.Ordinal)) kind = line[7..];
        }
        while (line != null && !(kind == "message" && line.StartsWith("data: ", StringComparison.Ordinal)));
        Assert.NotNull(line);
        var message = JsonDocument.Parse(line["data: ".Length..]).RootElement;
        Assert.Equal("/topics/Weekend", message.GetProperty("from").GetString());
        Assert.Equal("Double coins", message.GetProperty("notification").GetProperty("title").GetString());
    }
}
