using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Platform.Online;
using Lanefire.Run;

namespace Lanefire.Shell;

// Leaderboards, login, the gift banner, the version check and the phone number as the menu start-up calls them.
public partial class UIHandler
{
    private void StartLeaderboards()
    {
        WireOnline();
        // A session that ran out while the game was closed ends here, said like any other.
        if (IdentityProvider.TakeExpiredAtStart()) EndSession("expired");
        FreshLeaderboardFetch();
        StartCoroutine(SharableAPIList());
        SendPendingUpload();
    }

    private bool lastCallFailed, boardFailed;
    private double lastBoardRetry = double.NegativeInfinity;
    /// <summary>The board is retried by itself at most this often, in seconds.</summary>
    public const double BoardRetryPause = 10;

    /// <summary>Every backend call reports here as it ends (see <see cref="Backend.Send"/>).</summary>
    private void WireOnline()
    {
        Backend.SessionEnded = EndSession;
        Backend.Answered = BackendCallAnswered;
        Backend.Failed = _ => lastCallFailed = true;
        OnlinePlatform.BuiltInDataReplacedNotice = ServerDataReplaced;
    }

    /// <summary>
    /// The first call answered after one that failed: the server is back. What failed meanwhile goes
    /// again: a waiting upload, and the board if it shows the failure.
    /// </summary>
    private void BackendCallAnswered(WebCall call)
    {
        if (!lastCallFailed) return;
        lastCallFailed = false;
        SendPendingUpload();
        double now = Time.unscaledTime;
        if (boardFailed && PlayerHandler.gamePlayMode == GamePlayMode.Idel && now - lastBoardRetry >= BoardRetryPause)
        {
            lastBoardRetry = now;
            boardFailed = false;
            Log.Write("online: the server answers again; reloading the board");
            FreshLeaderboardFetch();
        }
    }

    private void ServerDataReplaced() => topPopUpAnimationList.Add("The online data was lost. Log in to make your account again.");

    private void LoadGiftBanner() => StartCoroutine(GiftBannerImageLoad());

    private void StartVersionCheck() => StartCoroutine(UpdateGameHandler());

    private void FillPhoneNumberField()
    {
        if (phoneNoInputField != null) phoneNoInputField.text = ProfileKeys.PhoneNo.Read();
    }

    /// <summary>Any reachability at all (carrier or local network); it says nothing about whether the server answers.</summary>
    public bool IsInternetAvailable() => Application.internetReachable;
}
