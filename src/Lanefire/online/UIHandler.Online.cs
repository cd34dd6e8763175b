namespace Lanefire.Shell;

// Leaderboards, login, the gift banner, the version check and the phone number as the menu start-up calls them.
public partial class UIHandler
{
    private void StartLeaderboards() { }
    private void ShowLoginPanel() { }
    private void LoadGiftBanner() { }
    private void StartVersionCheck() { }
    private void FillPhoneNumberField() { }
}
