using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// The start-up panel over the road before the first touch: three boosters, each with a stock of
// free uses and then a price of one gem. Taking one starts the run at once.
public partial class UIHandler
{
    public const int BoosterGemPrice = 1;

    /// <summary>The booster groups at children 1 (head start), 2 (power time) and 3 (kill score) of the start-up panel.</summary>
    private static readonly ProfileInt[] BoosterStockKeys = ProfileKeys.BoosterStocks;

    private Transform BoosterGroup(int booster) => startUpPanel.transform.GetChild(booster + 1);

    /// <summary>Each booster shows its "free" badge while it has free uses, else its gem price.</summary>
    public void StartUpPanelFillValue()
    {
        if (startUpPanel == null) return;
        for (int i = 0; i < BoosterStockKeys.Length; i++)
        {
            var group = BoosterGroup(i);
            bool free = BoosterStockKeys[i].Read() > 0;
            group.GetChild(2).gameObject.SetActive(free);
            group.GetChild(3).gameObject.SetActive(!free);
        }
    }

    public void StartUpPanelHeadStartButton()
    {
        Log.Write(nameof(StartUpPanelHeadStartButton));
        if (TakeBooster(0)) gamePlayHandler.EnableDBoostPowerUps();
        StartUpPanelFillValue();
    }

    public void StartUpPanelPowerTimeButton()
    {
        Log.Write(nameof(StartUpPanelPowerTimeButton));
        if (TakeBooster(1)) gamePlayHandler.isPowerTimer = true;
        StartUpPanelFillValue();
    }

    public void StartUpPanelKillScoreButton()
    {
        Log.Write(nameof(StartUpPanelKillScoreButton));
        if (TakeBooster(2)) gamePlayHandler.EnableDualScorePowerUps();
        StartUpPanelFillValue();
    }

    /// <summary>Pays for a booster (a free use, else a gem) and starts the run; false when it cannot be paid.</summary>
    private bool TakeBooster(int booster)
    {
        var stock = BoosterStockKeys[booster];
        int free = stock.Read();
        if (free <= 0)
        {
            int gems = ProfileKeys.Gems.Read();
            if (gems < BoosterGemPrice)
            {
                PlaySound("error");
                return false;
            }
            ProfileKeys.Gems.Write(gems - BoosterGemPrice);
            SetTopBarValues();
        }
        else stock.Write(free - 1);

        playerHandler.StartPlaying();
        Recorder.Event(RunEventKind.Booster, booster);
        isStartUpButtonClick = false;
        PlaySound("powerup");
        return true;
    }

    // The hint was pressed by a key or the pad: the car starts the run in its own step, as it
    // does for any other key, so a re-play starts it at the same point of the step.
    private bool startAsked;

    /// <summary>The start-up hint, pressed from the keys or the pad: the run starts without a booster.</summary>
    public void StartUpPanelStartButton()
    {
        Log.Write(nameof(StartUpPanelStartButton));
        startAsked = true;
    }

    /// <summary>The car asks once per step whether the hint was pressed since.</summary>
    public bool TakeStartAsked()
    {
        bool asked = startAsked;
        startAsked = false;
        return asked;
    }

    /// <summary>
    /// The boosters are being chosen with the keys or the pad: the keys the focus ring uses (arrows,
    /// Tab, Enter, Space, the d-pad, south) move over the boosters and press them rather than start
    /// the run; any other key still starts it.
    /// </summary>
    public bool StartUpPanelTakesKeys => PlayerHandler.gamePlayMode == GamePlayMode.Idel
        && startUpPanel != null && startUpPanel.ActiveInHierarchy && !World.Current.UI.Focus.Suspended;

    /// <summary>While a booster button is held down the car ignores touches, so the press does not also start the run.</summary>
    public void StartUpPanelButtonPointer(bool isDown) => isStartUpButtonClick = isDown;

    /// <summary>
    /// Frame tick, before the car's: reports a booster button going down or up. The hub ticks
    /// before the car, so the press is known on the very frame it lands.
    /// </summary>
    private void StartUpPanelPointerTick()
    {
        bool held = false;
        if (startUpPanel != null && startUpPanel.ActiveInHierarchy)
            for (int i = 0; i < BoosterStockKeys.Length; i++)
            {
                var b = BoosterGroup(i).gameObject.GetComponent<UIButton>();
                if (b != null && b.IsPressed) held = true;
            }
        if (held != isStartUpButtonClick) StartUpPanelButtonPointer(held);
    }
}
