/*
 * Makes saving fail in a running headless session and follows the notice the player sees. A folder
 * placed at the temporary file's path blocks the write; the notice must open once, stay closed
 * after OK while saving still fails, and the latest value must reach the file once the folder is
 * gone.
 */
using Lanefire.App;
using Lanefire.Core;
using Xunit;

namespace Lanefire.Tests.Core;

public class SaveNoticeTests
{
    private static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);

    [Fact]
    public void A_failing_save_is_told_once_with_the_reason_and_the_folder_and_saving_resumes_when_it_can()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-notice").FullName;
        string blocker = Path.Combine(dir, "profile.json.tmp");
        using (var s = GameSession.Boot(new GameOptions { Headless = true, DataDir = dir, Seed = 1, Clock = Noon }))
        {
            // With no minimum interval a changed value can be saved within the few steps run
            // below, without waiting on wall time.
            s.World.Settings.MinSaveInterval = TimeSpan.Zero;
            s.Host.Step(3);
            Assert.False(s.Hub.saveNoticePanel.ActiveSelf);

            Directory.CreateDirectory(blocker);
            using (TestLog.ExpectErrors("cannot save"))
            {
                ProfileStore.WriteInt("coins", 459);
                s.Host.Step(2);
            }
            Assert.True(s.Hub.saveNoticePanel.ActiveSelf);
            Assert.StartsWith("Progress cannot be saved: ", s.Hub.saveNoticeText.text);
            Assert.Contains("Folder: " + dir, s.Hub.saveNoticeText.text);

            Assert.True(s.Click(s.Hub.saveNoticePanel.transform.Find("OkButton").gameObject));
            Assert.False(s.Hub.saveNoticePanel.ActiveSelf);
            ProfileStore.WriteInt("coins", 460);
            s.Host.Step(5); // still failing, still retried, not told again
            Assert.False(s.Hub.saveNoticePanel.ActiveSelf);

            Directory.Delete(blocker);
            s.Host.Step(2);
            Assert.Null(s.World.Settings.Problem);
            // A second store opened on the same file shows what was really written, not what the
            // session holds in memory.
            Assert.Equal(460, new Lanefire.Engine.SettingsStore(Path.Combine(dir, "profile.json")).GetInt("coins"));
            s.World.MakeCurrent();
        }
        Directory.Delete(dir, true);
    }
}
