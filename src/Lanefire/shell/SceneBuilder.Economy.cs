/*
 * Fills three of the scene builder's partial steps by calling the currency and run-end builders,
 * and the calls in each step run in the order the panels are stacked.
 */
using Lanefire.Economy;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// The currency panels, the key timer and the screens around a run, in their draw-order slots.
public static partial class SceneBuilder
{
    static partial void BuildCurrencyPanels(UIHandler h, Transform canvas)
    {
        // Gets the hub alone, without the canvas, unlike the other calls here.
        CurrencyBuilder.BuildKeyTimer(h);
        RunEndBuilder.BuildStartUp(h, canvas);
    }

    static partial void BuildRunEndPanels(UIHandler h, Transform canvas)
    {
        RunEndBuilder.BuildPause(h, canvas);
        RunEndBuilder.BuildRevive(h, canvas);
        RunEndBuilder.BuildResults(h, canvas);
        RunEndBuilder.BuildBrag(h, canvas);
    }

    static partial void BuildCurrencyOverlays(UIHandler h, Transform canvas)
    {
        CurrencyBuilder.BuildBuyPanels(h, canvas);
        CurrencyBuilder.BuildRewardPanel(h, canvas);
        CurrencyBuilder.BuildKeyAnimation(h, canvas);
    }
}
