using Lanefire.App;
using Lanefire.Bot;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;

// Shots of the menu, the garage, a run and the benchmark's busiest scene (busy1-3), the same frame for frame on every launch: the window
// steps a fixed 1/60 s instead of the clock's, the seed and the date are fixed and nothing goes
// online. Shots of two builds compare pixel for pixel, so a change meant not to alter the look
// shows whether it did:
//   xvfb-run -a dotnet run -c Release --project tools/LookCheck -- OUT_DIR
//   compare -metric AE -fuzz 2% BEFORE/menu.png AFTER/menu.png diff.png
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : "look");
Directory.CreateDirectory(outDir);
var data = Directory.CreateTempSubdirectory("lanefire-look").FullName;
try
{
    var options = new GameOptions { Seed = 7, DataDir = data, Clock = new DateTime(2026, 6, 15, 12, 0, 0), Offline = true, SizeGiven = true };
    using var session = GameSession.Boot(options, new FixedStep(WindowBackend.Create(options)));
    var host = session.Host;
    host.InputOverride = session.Pointer.Next;
    UIHandler h = session.Hub;

    var shots = new Lanefire.Tools.ShotTaker(session, outDir);
    void Frames(int n) => shots.Frames(n);
    void Shot(string name) => shots.Shot(name);

    Frames(10);
    if (h.logINPanel.ActiveSelf) h.LogINPanelCloseButton();
    ProfileStore.WriteInt("HelpScreen", 6); // past the tutorial, so nothing covers the panels
    ProfileStore.WriteInt("coins", 24000);
    ProfileStore.WriteInt("gems", 120);
    h.SetTopBarValues();
    Shot("menu");
    h.CarUpgradeButton();
    Shot("garage");
    h.GaragePanelDoneButton();
    Frames(5);
    var bot = new Autopilot(session, 11);
    host.InputOverride = bot.Next;
    h.GoButton();
    Frames(60 * 8);
    Shot("run");
    // The benchmark's busiest scene: the most sprites, labels and texture switches a frame draws.
    BenchScene.Setup(session);
    for (int k = 1; k <= 3; k++)
    {
        Frames(90);
        Shot("busy" + k);
    }
}
finally
{
    try { Directory.Delete(data, true); } catch (IOException) { }
}

/// <summary>The window, stepped a fixed 1/60 s a frame whatever the clock says.</summary>
sealed class FixedStep(IBackend inner) : IBackend
{
    public bool IsHeadless => inner.IsHeadless;
    // The window opens as the game's does, while the scene is built.
    public void OpenAhead() => inner.OpenAhead();
    public void SceneBuilt(World world) => inner.SceneBuilt(world);
    public Task StartupSettled => inner.StartupSettled;
    public void Open(World world) => inner.Open(world);
    public bool Poll(World world, out InputSample sample, out float realDelta)
    {
        bool open = inner.Poll(world, out sample, out _);
        realDelta = 1f / 60f;
        return open;
    }
    public double Draw(World world) => inner.Draw(world);
    public void Present(World world) => inner.Present(world);
    public void Dispose() => inner.Dispose();
}
