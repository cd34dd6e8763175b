namespace Lanefire.Shell;

// Leaderboards, login, the gift banner, the version check and the phone number as the menu start-up calls them.
public partial class UIHandler
{
    private void StartLeaderboards() { }
    private void LoadGiftBanner() { }
    private void StartVersionCheck() { }
    private void FillPhoneNumberField() { }

    /// <summary>The profile upload (a waiting routine). Stub until the backend side is built: nothing is sent yet.</summary>
    public System.Collections.IEnumerator UpdateUser() { yield break; }

    /// <summary>The start-up sync (a waiting routine). Stub until the backend side is built.</summary>
    public System.Collections.IEnumerator DataSyncForSelectedUser() { yield break; }

    /// <summary>
    /// Stand-in for the main menu's board switch until the boards are built: true while the
    /// champion board is on screen, which makes the next run count for the champion track.
    /// </summary>
    public bool championBoardShown;

    /// <summary>Whether the menu's board shows the friends board (a run then counts for the normal track).</summary>
    public bool IsFriendsLeaderboardShown() => !championBoardShown;
}
