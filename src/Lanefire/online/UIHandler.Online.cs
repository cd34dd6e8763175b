using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// Leaderboards, login, the gift banner, the version check and the phone number as the menu start-up calls them.
public partial class UIHandler
{
    private void StartLeaderboards()
    {
        FreshLeaderboardFetch();
        StartCoroutine(SharableAPIList());
    }

    private void ShowLoginPanel() { }

    private void LoadGiftBanner() => StartCoroutine(GiftBannerImageLoad());

    private void StartVersionCheck() => StartCoroutine(UpdateGameHandler());

    private void FillPhoneNumberField()
    {
        if (phoneNoInputField != null) phoneNoInputField.text = ProfileStore.ReadText("phoneNo");
    }

    /// <summary>Any reachability at all (carrier or local network); it says nothing about whether the server answers.</summary>
    public bool IsInternetAvailable() => Application.internetReachable;
}
