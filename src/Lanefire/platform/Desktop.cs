using System.Runtime.InteropServices;
using Lanefire.Engine;

namespace Lanefire.Platform;

/// <summary>What the downloaded game does differently on each desktop before anything else runs.</summary>
internal static class Desktop
{
    public static void Prepare()
    {
        // The Windows download is a windowed program, which has no console of its own: started from
        // a terminal, --help, --version, the summary and the errors go to that terminal.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        // In Lanefire.app the program is in Contents/MacOS and its files in Contents/Resources,
        // where macOS expects a bundle's resources.
        if (OperatingSystem.IsMacOS())
        {
            var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "assets"));
            if (Directory.Exists(bundled)) Resources.AssetRoot = bundled;
        }
    }

    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);
}
