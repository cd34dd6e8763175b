using Lanefire.App;
using Lanefire.Bot;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;

// Walks a real window through the game's screens and saves a PNG of each, so a change to the look
// can be reviewed screen by screen:  xvfb-run -a dotnet run --project tools/ScreenTour -- OUT_DIR [WxH]
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : "screens");
int width = 480, height = 720;
if (args.Length > 1 && args[1].Split('x') is [var w, var hh] && int.TryParse(w, out var pw) && int.TryParse(hh, out var ph)) (width, height) = (pw, ph);
Directory.CreateDirectory(outDir);
var data = Directory.CreateTempSubdirectory("lanefire-tour").FullName;
var options = new GameOptions { Seed = 4, DataDir = data, Clock = new DateTime(2026, 6, 15, 12, 0, 0), Width = width, Height = height };
using var session = GameSession.Boot(options, WindowBackend.Create(options));
var host = session.Host;
var pointer = session.Pointer;
host.InputOverride = pointer.Next;
UIHandler h = session.Hub;

var shots = new Lanefire.Tools.ShotTaker(session, outDir);
void Frames(int n) => shots.Frames(n);
void Shot(string name) => shots.Shot(name);
void Open(GameObject panel, Action open, string name, Action close)
{
    open();
    Shot(name);
    close();
    Frames(5);
}

Frames(10);
// A new player's first steps: the menu, the tap-to-start hint, the drag hint, and the first drive.
Shot("00a-first-launch");
// The login panel greets a new player over the menu, and comes back at every menu until they
// log in: sign up on the built-in server, so the shots after this show the screens themselves.
h.fBLoginHandler.Login();
Shot("00a2-sign-in");
var signIn = h.signInScreen;
signIn.nameField.text = "Rosa";
signIn.emailField.text = "rosa.tour@lanefire.test";
signIn.passwordField.text = "tour-" + Guid.NewGuid().ToString("N");
signIn.SignInScreenCreateAccountButton();
for (int i = 0; i < 60 * 20 && (h.logINPanel.ActiveSelf || signIn.IsOpen); i++) host.Frame();
if (signIn.IsOpen) { Console.WriteLine("sign-up failed: " + signIn.messageText.text); signIn.SignInScreenCancelButton(); }
if (h.logINPanel.ActiveSelf) { Console.WriteLine("login did not finish: " + h.LoginMessageText.text); h.LogINPanelCloseButton(); }
// The server's banner at the first menu of a session.
for (int i = 0; i < 60 * 3 && !h.giftBannerImageObj.ActiveSelf; i++) host.Frame();
if (h.giftBannerImageObj.ActiveSelf) { Shot("00a3-banner"); h.GiftBannerImageCloseButton(); }
Shot("00a4-menu-signed-in");
session.Click(h.menuPlayButton.gameObject);
Frames(150);
Shot("00b-tap-to-start");
pointer.Press(new System.Numerics.Vector2(240, 500));
Frames(2);
Shot("00c-drag-hint");
for (int i = 0; i < 120; i++) { pointer.MoveTo(new System.Numerics.Vector2(240 + 80 * MathF.Sin(i / 20f), 500)); Frames(1); }
pointer.Release();
Shot("00d-first-drive");
h.PauseButton();
Frames(5);
Shot("00e-paused");
h.PausePanelMainMunuButton();
Frames(30);
Shot("00f-tour");
// Each step of the tour with its menu open ("Great!" must not cover the panel's text).
(Action open, Action close)[] tourMenus =
{
    (h.CarUpgradeButton, h.GaragePanelDoneButton),
    (h.LeaderboardPanelDailyChallengeButton, h.DailyChallengePanelDoneButton),
    (h.LeaderboardPanelMissionButton, h.MissionPanelDoneButton),
    (h.LeaderboardPanelAchievementsButton, h.AchievementsPanelDoneButton),
    (h.GiftButton, h.GiftPanelBackButton),
};
for (int step = 1; step <= 5; step++)
{
    ProfileStore.WriteInt("HelpScreen", step);
    Frames(10);
    if (step == 1) Shot("00g-tour-step1");
    tourMenus[step - 1].open();
    Shot("00h-tour-open-" + step);
    tourMenus[step - 1].close();
    Frames(10);
}
ProfileStore.WriteInt("HelpScreen", 2);
Frames(10);
// The quit question during the tour: it must sit above the tour's overlay.
pointer.BackKey(true); Frames(2); pointer.BackKey(false);
Shot("00i-quit-during-tour");
h.QuitConfirmationPanelNoButton();
Frames(5);

ProfileStore.WriteInt("HelpScreen", 6); // past the tutorial, so panels are not covered by the tour
ProfileStore.WriteInt("coins", 24000);
ProfileStore.WriteInt("gems", 120);
h.SetTopBarValues();
Shot("01-menu");
Open(h.garagePanel, h.CarUpgradeButton, "02-garage", h.GaragePanelDoneButton);
Open(h.pickUpsPanel, h.MenuPickUpsButton, "03-pickups", () => h.pickUpsPanel.SetActive(false));
Open(h.giftPanel, h.GiftButton, "04-gifts", h.GiftPanelBackButton);
Open(h.missionPanel, h.LeaderboardPanelMissionButton, "05-missions", h.MissionPanelDoneButton);
Open(h.achievementsPanel, h.LeaderboardPanelAchievementsButton, "06-achievements", h.AchievementsPanelDoneButton);
Open(h.dailyChallengePanel, h.LeaderboardPanelDailyChallengeButton, "07-daily", h.DailyChallengePanelDoneButton);
Open(h.optionsPanel, h.OptionsButton, "08-options", h.OptionsPanelDoneButton);
h.CarUpgradeButton();
Open(h.garagePanel, h.GaragePanelColorChangeButton, "02b-paint-shop", h.GaragePanelCarColorChangeDoneButton);
h.GaragePanelDoneButton();
Frames(5);
Open(h.buyKeysPanel, h.TopBarKeysButton, "09-buy-keys", () => h.buyKeysPanel.SetActive(false));
Open(h.buyGemsPanel, h.TopBarGemsButton, "10-buy-gems", () => h.buyGemsPanel.SetActive(false));
// House ads: an earn button's video (closed early, so it pays nothing) and an after-run interstitial.
var ads = Lanefire.Platform.Ads.HouseAdServer.Current;
Open(h.buyCoinsPanel, () => { h.TopBarCoinsButton(); h.BuyCoinsPanelEarnCoinsButton(); }, "10a-ad-video", () => { ads.Close(); h.buyCoinsPanel.SetActive(false); });
Open(h.resultsPanel, () => h.googleMobileAdsDemoScript.ShowInterstitialAds(), "10b-ad-interstitial", () => { Frames(60 * 5); ads.Close(); });

// A run, played by the autopilot until the car is destroyed, then the screens at the end.
var bot = new Autopilot(session, 11);
host.InputOverride = bot.Next;
h.GoButton();
Frames(40);
Shot("11-startup");
for (int i = 0; i < 60 * 25 && Lanefire.Run.PlayerHandler.gamePlayMode != GamePlayMode.GameOver; i++) host.Frame();
Shot("12-run");
// A kill as it happens: the explosion and the points text, caught a few frames in.
for (int i = 0, kills = RunStats.Kills; i < 60 * 30 && Lanefire.Run.PlayerHandler.gamePlayMode != GamePlayMode.GameOver; i++)
{
    host.Frame();
    if (RunStats.Kills == kills) continue;
    Frames(6);
    session.World.ScreenshotHandler?.Invoke(Path.Combine(outDir, "12b-kill.png"));
    Frames(2);
    Console.WriteLine("12b-kill");
    break;
}
for (int i = 0; i < 60 * 240 && Lanefire.Run.PlayerHandler.gamePlayMode != GamePlayMode.GameOver; i++) host.Frame();
host.InputOverride = pointer.Next;
Shot("13-game-over");
// The first result of a session may bring an ad over the result screen once it has counted up:
// show it, then close it (as soon as its close button is up) so the results themselves are seen.
for (int i = 0; i < 60 * 10 && ads.Showing == null; i++) host.Frame();
if (ads.Showing != null)
{
    Shot("13b-after-run-ad");
    for (int i = 0; i < 60 * 20 && ads.Showing is { CanClose: false }; i++) host.Frame();
    ads.Close();
    Frames(60);
}
Shot("14-results");
