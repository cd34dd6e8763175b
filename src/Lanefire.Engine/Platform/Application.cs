namespace Lanefire.Engine;

/// <summary>The app itself: version, quitting, the browser, reachability, screenshots.</summary>
public static class Application
{
    public static string version => World.Current.AppVersion;
    public static void Quit() => World.Current.QuitRequested = true;
    public static bool internetReachable => World.Current.InternetReachable;
    public static bool isHeadless { get; set; }
    public static string dataPath { get; set; } = "";

    public static void OpenURL(string url)
    {
        Log.Write($"open {url}");
        World.Current.OpenUrlHandler?.Invoke(url);
    }

    /// <summary>Saves the next drawn frame as a PNG; false where nothing is drawn (headless).</summary>
    public static bool CaptureScreenshot(string path) => World.Current.ScreenshotHandler?.Invoke(path) ?? false;
}
