/*
 * Checks an address, then hands it to the operating system's opener; GameSession installs Open as
 * the world's OpenUrlHandler for windowed sessions only.
 */
using System.Diagnostics;
using Lanefire.Engine;

namespace Lanefire.App;

/// <summary>Opens a web page in the desktop's browser. Only http and https addresses, and never through a shell.</summary>
public static class DesktopBrowser
{
    public static void Open(string url)
    {
        if (!WebCall.IsWebAddress(url, out var u))
        {
            Log.Write("browser: not a web address, not opened");
            return;
        }
        try
        {
            // Windows can start a bare address only with UseShellExecute; elsewhere open or
            // xdg-open takes it as an argument.
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(u.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(u.AbsoluteUri);
            // Disposing p frees the handle without ending the started process.
            using var p = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // A missing xdg-open ends here as a log line, not in the caller.
            Log.Write("browser: cannot open the page (" + ex.Message + ")");
        }
    }
}
