using System.Collections;
using Lanefire.Engine;

namespace Lanefire.Run;

/// <summary>
/// The brag screen's screenshot share. On the desktop there is no share sheet: the window is saved
/// as a PNG in the player's pictures folder and the screen says where it went.
/// </summary>
public class Test : Component
{
    /// <summary>File name of the screenshot (set in the scene).</summary>
    public string ScreenshotName = "lanefire-brag.png";
    /// <summary>Where the outcome is told to the player.</summary>
    public UIText infoText;
    /// <summary>The text handed over with the picture; the last one shared.</summary>
    public string lastSharedText;
    public string lastSavedPath;

    /// <summary>How long to wait for the next drawn frame to land in the file before giving up.</summary>
    public const float CaptureTimeout = 5f;

    private Coroutine waiting;

    public void ShareScreenshotWithText(string text)
    {
        string folder = PicturesFolder();
        if (string.IsNullOrEmpty(folder))
        {
            Tell("No folder to save the screenshot in.");
            return;
        }
        string path = null;
        try
        {
            Directory.CreateDirectory(folder);
            // Every save keeps its own file, named by when it was taken, as desktop screenshot tools do.
            path = NewShotPath(folder, ScreenshotName, DeviceClock.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("screenshot: cannot use " + folder + ": " + ex.Message);
            Tell("Cannot write to " + folder);
            return;
        }
        if (!Application.CaptureScreenshot(path))
        {
            Tell("Screenshots need the game window.");
            return;
        }
        // The capture happens when the next frame is drawn; say nothing until it is on disk so the
        // message does not end up in the picture.
        Tell("");
        if (waiting != null) StopCoroutine(waiting);
        waiting = StartCoroutine(WaitForFile(text, path));
    }

    /// <summary>
    /// "lanefire-brag 2026-06-15 12-00-00.png" in <paramref name="folder"/>; a second shot within the
    /// same second gets " (2)", " (3)", … so no earlier picture is ever overwritten.
    /// </summary>
    public static string NewShotPath(string folder, string baseName, DateTime now)
    {
        string stem = Path.GetFileNameWithoutExtension(baseName), ext = Path.GetExtension(baseName);
        if (string.IsNullOrEmpty(ext)) ext = ".png";
        string name = stem + " " + now.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, name + ext);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, name + " (" + n + ")" + ext);
        return path;
    }

    private IEnumerator WaitForFile(string text, string path)
    {
        float start = Time.unscaledTime;
        var poll = new WaitForSecondsRealtime(0.05f);
        while (!File.Exists(path))
        {
            if (Time.unscaledTime - start >= CaptureTimeout)
            {
                Tell("The screenshot could not be saved.");
                yield break;
            }
            yield return poll;
        }
        lastSharedText = text;
        lastSavedPath = path;
        Log.Write("screenshot saved to " + path);
        Tell("Saved to " + path);
    }

    private void Tell(string message)
    {
        if (infoText != null) infoText.text = message;
    }

    /// <summary>The user's pictures folder (XDG pictures dir, then ~/Pictures), else the game's data folder.</summary>
    public static string PicturesFolder()
    {
        string xdg = XdgPicturesDir();
        if (xdg != null && Directory.Exists(xdg)) return xdg;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            string pictures = Path.Combine(home, "Pictures");
            if (Directory.Exists(pictures)) return pictures;
        }
        string mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(mine) && Directory.Exists(mine)) return mine;
        return string.IsNullOrEmpty(Application.dataPath) ? null : Application.dataPath;
    }

    /// <summary>XDG_PICTURES_DIR from the environment or from user-dirs.dirs, with $HOME expanded.</summary>
    private static string XdgPicturesDir()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env)) return Expand(env, home);
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        string file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                return Expand(line["XDG_PICTURES_DIR=".Length..].Trim('"'), home);
            }
        }
        catch (IOException) { }
        return null;
    }

    private static string Expand(string value, string home)
    {
        value = value.Replace("$HOME", home, StringComparison.Ordinal);
        if (value.StartsWith("~/", StringComparison.Ordinal)) value = Path.Combine(home, value[2..]);
        return Path.IsPathRooted(value) ? value : null;
    }
}
