/*
 * Checks that ending a run clears the power-ups, coins and colliders left on the road while the
 * templates they were copied from survive.
 */
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Run;

public class RunLeftoverTests
{
    [Fact]
    public void Drops_and_bullets_still_on_the_road_when_a_run_ends_are_gone_with_it()
    {
        using var k = new EconomyKit();
        k.S.Host.Step(3);
        // Baseline taken before the run starts, so the comparison at the end also catches leftover
        // colliders whose tags are not counted.
        int idle = k.S.World.Physics.LiveColliderCount;

        k.StartRun();
        var handler = k.Hub.gamePlayHandler;
        // Dropped a moment before the end, still falling toward the switched-off bottom border.
        foreach (var template in handler.powerUpsTemplates)
            k.S.World.Instantiate(template, new Vector3(0, 2, 0));
        k.S.World.Instantiate(handler.repairPowerUpsTemplates, new Vector3(1, 2, 0));
        k.S.World.Instantiate(handler.coinTemplate, new Vector3(-1, 2, 0));
        k.S.Host.Step();
        // Four ordinary templates plus the repair one. Confirming they are on the road first gives
        // the later zero counts their meaning.
        Assert.Equal(5, k.S.World.CountWithTag("PowerUps"));

        k.DieAndCountUp();
        k.Click(k.Hub.doneButton.gameObject);
        k.S.Host.Step(2);

        Assert.Equal(0, k.S.World.CountWithTag("PowerUps"));
        Assert.Equal(0, k.S.World.CountWithTag("Coin"));
        Assert.Equal(idle, k.S.World.Physics.LiveColliderCount);
        // The templates themselves are untouched: the next run still drops power-ups.
        Assert.All(handler.powerUpsTemplates, t => Assert.False(t.IsDestroyed));
    }
}
