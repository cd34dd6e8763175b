/*
 * Boots a headless in-memory session and prints the upper levels of the UI tree, the
 * OptionsButton's place and the login panel's state to the test output. It asserts nothing, so
 * only an exception can fail it.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform;
using Xunit;
using Xunit.Abstractions;
namespace Lanefire.Tests.Economy;
public class ZzDebug
{
    private readonly ITestOutputHelper o;
    public ZzDebug(ITestOutputHelper o) { this.o = o; }
    [Fact]
    public void Dbg()
    {
        // The fixed seed and clock keep chance and today's date out of the printed state.
        using var s = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        s.Host.Step();
        foreach (var n in s.World.UI.Walk()) if (n.depth <= 1) o.WriteLine(new string(' ', n.depth * 2) + n.gameObject.name + " " + n.rect);
        var ob = s.Hub.learderboardsPanel.transform.Find("OptionsButton");
        o.WriteLine("ob " + (ob == null ? "null" : ob.parent.gameObject.name + " " + ob.gameObject.ActiveInHierarchy + " " + s.World.UI.RectOf(ob.gameObject)));
        foreach (var n in s.World.UI.Walk()) if (n.depth == 2) o.WriteLine(n.gameObject.name + " " + n.rect);
        o.WriteLine("login " + (s.Hub.logINPanel == null ? "null" : s.Hub.logINPanel.ActiveSelf.ToString()));
    }
}
