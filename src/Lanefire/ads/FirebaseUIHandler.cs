using System.Collections;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Platform.Online;

namespace Lanefire.Ads;

/// <summary>
/// Registers the device for push messages: stores its first registration token as "device_token"
/// (the login waits for it, and the backend tells devices apart by it), subscribes to the topic,
/// and writes what arrives to the log. Token and message events reach it on the main thread.
/// </summary>
public sealed class FirebaseUIHandler : Component
{
    public const int kMaxLogSize = 16382;
    public string logText = "";
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public string topic = "TestTopic";
    private bool handlersAdded;

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        var check = PushMessaging.CheckDependencies();
        yield return check;
        dependencyStatus = PushMessaging.StatusOf(check);
        if (dependencyStatus != DependencyStatus.Available)
        {
            var repair = PushMessaging.FixDependencies();
            yield return repair;
            dependencyStatus = PushMessaging.StatusOf(repair);
            if (dependencyStatus == DependencyStatus.Available) { InitializeFirebase(); yield break; }
            // Expected whenever the device is offline, so a plain log line rather than an error.
            Log.Write("Could not resolve all Firebase dependencies: " + dependencyStatus);
            // A server away at launch is asked again with a growing pause, so push (and the token a
            // login goes with) comes as soon as it is back, not at the next launch.
            float pause = 1;
            while (dependencyStatus != DependencyStatus.Available && PushMessaging.Enabled)
            {
                yield return new WaitForSecondsRealtime(pause);
                pause = Math.Min(PushMessaging.MostRetryPause, pause * 2);
                var again = PushMessaging.CheckDependencies();
                yield return again;
                dependencyStatus = PushMessaging.StatusOf(again);
            }
            if (dependencyStatus == DependencyStatus.Available)
            {
                Log.Write("push: the service answers now");
                InitializeFirebase();
            }
            yield break;
        }
        InitializeFirebase();
        PushMessaging.Subscribe(topic);
    }

    public void InitializeFirebase()
    {
        PushMessaging.MessageReceived += OnMessageReceived;
        PushMessaging.TokenReceived += OnTokenReceived;
        handlersAdded = true;
        PushMessaging.Subscribe(topic);
        DebugLog("Firebase Messaging Initialized");
    }

    public void OnTokenReceived(object sender, string token)
    {
        if (!ProfileKeys.DeviceToken.Exists) ProfileKeys.DeviceToken.Write(token);
        DebugLog("Received Registration Token: " + Masked(token));
    }

    /// <summary>
    /// The token as the log shows it: enough to tell two devices apart, not enough to stand in for
    /// one (the log is a plain file that players attach to bug reports).
    /// </summary>
    public static string Masked(string token)
    {
        if (string.IsNullOrEmpty(token)) return "";
        int keep = token.Length >= 16 ? 6 : Math.Min(2, token.Length / 2);
        return token[..keep] + "…(" + token.Length + ")";
    }

    public void OnMessageReceived(object sender, PushMessage message)
    {
        DebugLog("Received a new message");
        if (message.Notification != null)
        {
            DebugLog("title: " + message.Notification.Title);
            DebugLog("body: " + message.Notification.Body);
            // The player sees it too, as a toast in its turn with the other pop-ups.
            var hub = GameObject.FindWithTag("UIHandler")?.GetComponent<Lanefire.Shell.UIHandler>();
            if (hub != null) hub.ShowToast(message.Notification.Title, message.Notification.Body);
        }
        if (!string.IsNullOrEmpty(message.From)) DebugLog("from: " + message.From);
        if (message.Data.Count > 0)
        {
            DebugLog("data:");
            foreach (var kv in message.Data) DebugLog("  " + kv.Key + ": " + kv.Value);
        }
    }

    public void DebugLog(string s)
    {
        Log.Write(s);
        logText += s + "\n";
        while (logText.Length > kMaxLogSize)
        {
            int end = logText.IndexOf('\n');
            logText = end < 0 ? "" : logText[(end + 1)..];
        }
    }

    protected override void OnDestroy()
    {
        if (!handlersAdded) return;
        PushMessaging.MessageReceived -= OnMessageReceived;
        PushMessaging.TokenReceived -= OnTokenReceived;
    }
}
