using Lanefire.App;
using Lanefire.Core;
using Lanefire.Platform.Online;

namespace Lanefire.Diagnostics;

// Online figures: whether the install is logged in, its server id, its push token and messages.
public static partial class Summary
{
    static partial void AddLoginFigures(GameSession s, IDictionary<string, object> d)
    {
        d["loggedIn"] = ProfileStore.HasEntry("username") && ProfileStore.HasEntry("user_id");
        d["userId"] = ProfileStore.ReadText("user_id", "");
        d["hasDeviceToken"] = ProfileStore.HasEntry("device_token");
        d["loginCount"] = ProfileStore.ReadInt("isDataSyncFirstTimeDone");
        d["pushMessages"] = PushMessaging.MessagesReceived;
    }
}
