using System.Collections;
using System.Globalization;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Online;
using Lanefire.Run;

namespace Lanefire.Shell;

// The profile between device and server (start-up sync, upload), the version check, the display name and the phone number.
public partial class UIHandler
{
    public GameObject updateGamePanel;
    public GameObject phoneNoPanel;
    public UIInputField phoneNoInputField;
    public UIText errorText;
    public UIInputField updateUserNameInput;

    /// <summary>How far the device clock may be from the server's before an upload is refused, in minutes.</summary>
    public const float ClockTolerance = 2.0f;

    /// <summary>Once per launch on installs that have logged in before: take the server's copy when it says so.</summary>
    public IEnumerator DataSyncForSelectedUser()
    {
        Log.Write("A");
        var call = Backend.Send(Backend.LoginWithFb("A", Rand.Range(0, 9), null, ProfileKeys.FbId.Read(), GameConfig.PlaceholderEmail));
        yield return call;
        if (call.error != null) yield break;
        using var reply = BackendReply.Read(call);
        ProfileReply profile = null;
        string isChange = null;
        if (reply.TryAt(2, out var payload))
        {
            if (ProfileReply.TryRead(payload, out profile, out _)) isChange = profile.IsChange;
            else isChange = JsonPositions.TextOf(payload, "is_change");
        }
        Log.Write("B   " + reply.TextAt(0) + "  " + isChange);
        if (reply.Ok && isChange == "1" && profile != null)
        {
            Log.Write("C");
            KeepReplacedProfile();
            profile.Apply(this, false, null, null, null);
            ProfileKeys.UploadPending.Delete();
        }
    }

    /// <summary>
    /// Set while the profile has changes the server has not accepted: an upload that did not get
    /// through is sent again at the next chance (the next menu start-up, or when a call succeeds
    /// again), still through the clock and account checks. A login's server copy clears it.
    /// </summary>
    private int uploadsRunning, uploadsStarted;

    public bool UploadPending => ProfileKeys.UploadPending.Read() == "yes";

    /// <summary>
    /// The profile upload: clock check, account check, then the whole profile. The form is built
    /// when the upload is sent, so it carries the store as it is then.
    /// </summary>
    public IEnumerator UpdateUser()
    {
        ProfileKeys.UploadPending.Write("yes");
        int mine = ++uploadsStarted;
        uploadsRunning++;
        try
        {
            if (!IsInternetAvailable()) { SetInfoText("No internet connection"); yield break; }

            var clock = Backend.Send(Backend.ReturnDatetime());
            yield return clock;
            if (ClockMinutesOff(clock) is float off && off >= ClockTolerance)
            {
                if (postScoreInfoTextObj != null) postScoreInfoTextObj.SetActive(true);
                BoardStats.UploadsSkipped++;
                Log.Write("upload skipped: device clock is " + off.ToString("0.##", CultureInfo.InvariantCulture) + " minutes off");
                yield break;
            }

            if (!ProfileKeys.UserId.Exists) yield break;

            var check = Backend.Send(Backend.FbidExist(ProfileKeys.FbId.Read()));
            yield return check;
            if (AccountMovedAway(check)) { AccountTakenOver(); yield break; }
            if (!ProfileKeys.UserId.Exists) yield break; // the session ended meanwhile

            // A new best goes with the record of its run, for the server to re-play before the board takes it.
            var record = Recorder.BestFor(ProfileKeys.HighScore.Read());
            var upload = Backend.Send(Backend.UpdateUserData(record));
            yield return upload;
            if (upload.error != null) { Log.Write("Updated Error : " + upload.error); yield break; }
            using var reply = BackendReply.Read(upload);
            if (!reply.Ok) yield break;
            Recorder.Delivered(record);
            BoardStats.Uploads++;
            // Only the latest upload's acceptance says the server holds everything: an earlier one carried older values.
            if (mine == uploadsStarted) ProfileKeys.UploadPending.Delete();
            FreshLeaderboardFetch();
        }
        finally { uploadsRunning--; }
    }

    /// <summary>Sends a waiting upload when none is under way and the player is logged in (not during a run).</summary>
    private void SendPendingUpload()
    {
        if (uploadsRunning > 0 || !UploadPending || !ProfileKeys.UserId.Exists) return;
        if (PlayerHandler.gamePlayMode != GamePlayMode.Idel) return;
        Log.Write("online: sending the upload the server has not accepted yet");
        StartCoroutine(UpdateUser());
    }

    /// <summary>
    /// Minutes between the device's UTC clock and the server's, or null when the server's time is
    /// not known (a failed request, another status, or figures that make no date): then nothing is checked.
    /// </summary>
    private static float? ClockMinutesOff(WebCall clock)
    {
        if (clock.error != null) return null;
        using var r = BackendReply.Read(clock);
        if (!r.Ok || !r.TryReadServerTime(out var server)) return null;
        return MathF.Abs((float)(World.Current.Clock.UtcNow - server).TotalMinutes);
    }

    /// <summary>Offers the update when the server names a newer version; versions compare as numbers (1.2 is above 1.10).</summary>
    public IEnumerator UpdateGameHandler()
    {
        var call = Backend.Send(Backend.LatestVersion());
        yield return call;
        if (call.error != null) yield break;
        using var reply = BackendReply.Read(call);
        if (!reply.Ok || !reply.TryAt(2, out var payload)) yield break;
        float installed = VersionNumber(Application.version), latest = VersionNumber(JsonPositions.TextAt(payload, 2));
        if (installed != 0 && latest != 0 && installed < latest && updateGamePanel != null) updateNoticeWaiting = true; // in its turn
    }

    public static float VersionNumber(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;

    /// <summary>Opens the store listing in the desktop's browser; the setting must be a web address.</summary>
    public void UpdateButton()
    {
        Log.Write(nameof(UpdateButton));
        string address = GameConfig.StorePageAddress;
        if (WebCall.IsWebAddress(address)) Application.OpenURL(address);
        else Log.Write("store page setting is not a web address; not opened");
    }

    public void UpdateGamePanelCloseButton()
    {
        Log.Write(nameof(UpdateGamePanelCloseButton));
        if (updateGamePanel != null) updateGamePanel.SetActive(false);
    }

    public void OptionsPanelUpdateUserButton()
    {
        if (ProfileKeys.UserName.Exists)
        {
            if (updateUserNameInput != null) updateUserNameInput.text = ProfileKeys.UserName.Read();
            if (updateUserPanel != null) updateUserPanel.SetActive(true);
        }
        else ShowLoginPanel();
        Log.Write(nameof(OptionsPanelUpdateUserButton));
    }

    /// <summary>The name is stored as typed, empty included, and goes to the server with the next upload, started now.</summary>
    public void UpdateUserPanelUpdateButton()
    {
        ProfileKeys.UserName.Write(updateUserNameInput != null ? updateUserNameInput.text : "");
        StartCoroutine(UpdateUser());
        if (updateUserPanel != null) updateUserPanel.SetActive(false);
        Log.Write(nameof(UpdateUserPanelUpdateButton));
    }

    public void UpdateUserPanelCloseButton()
    {
        Log.Write(nameof(UpdateUserPanelCloseButton));
        if (updateUserPanel != null) updateUserPanel.SetActive(false);
    }

    public void EnterPhoneNo()
    {
        Log.Write(nameof(EnterPhoneNo));
        phoneNoPanel.SetActive(true);
        errorText.text = "";
        phoneNoInputField.text = ProfileKeys.PhoneNo.Read();
    }

    public void phoneNoCloseButton()
    {
        Log.Write(nameof(phoneNoCloseButton));
        phoneNoPanel.SetActive(false);
    }

    public void EnterPhoneNoDoneButton()
    {
        Log.Write("User ID " + ProfileKeys.UserId.Read());
        if (ProfileKeys.UserId.Read() == "")
        {
            errorText.text = "";
            CancelInvoke(nameof(EraseErrorText));
            Invoke(nameof(EraseErrorText), 2f);
            errorText.text = "Log in first to save your phone number";
            return;
        }
        string typed = phoneNoInputField.text;
        StartCoroutine(updatePhoneNo(typed));
        ProfileKeys.PhoneNo.Write(typed);
        phoneNoPanel.SetActive(false);
    }

    public void EraseErrorText()
    {
        if (errorText != null) errorText.text = "";
    }

    /// <summary>Sends the number as typed; the reply is not read.</summary>
    public IEnumerator updatePhoneNo(string s)
    {
        var call = Backend.Send(Backend.UpdatePhoneNo(s));
        yield return call;
    }
}
