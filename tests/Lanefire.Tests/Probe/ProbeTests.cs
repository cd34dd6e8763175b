/*
 * Boots a headless bot session with a fixed seed and clock, advances it by 60 and prints the
 * active children of Canvas, the play mode and the bot's private state; it asserts nothing, so
 * only an exception fails it.
 */
using Lanefire.Engine;
using Lanefire.Platform;
using Xunit;
using Xunit.Abstractions;
namespace Lanefire.Tests;
public class ProbeTests(ITestOutputHelper o) {
  [Fact] public void Stuck() {
    using var s = GameSession.Boot(new GameOptions { Headless = true, DataDir = "/tmp/lfs3", Bot = true, Seed = 1, Clock = new DateTime(2026,6,1,6,0,0) });
    s.Host.Advance(60);
    foreach (var r in s.World.Roots) if (r.name == "Canvas") for (int i = 0; i < r.transform.childCount; i++) { var c = r.transform.GetChild(i).gameObject; if (c.ActiveSelf) o.WriteLine("active: " + c.name); }
    o.WriteLine("mode " + Lanefire.Run.PlayerHandler.gamePlayMode + " bot " + s.Bot.GetType().GetField("state", System.Reflection.BindingFlags.NonPublic|System.Reflection.BindingFlags.Instance)?.GetValue(s.Bot));
  }
}
