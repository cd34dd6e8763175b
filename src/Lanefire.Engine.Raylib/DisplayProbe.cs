using System.Runtime.InteropServices;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library crashes inside its
/// own start-up, so the game asks the X server first and can say what is wrong.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Null when a display answers (or the platform has no such notion), else what is wrong.</summary>
    public static string Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        // Without the X library the window library cannot start either; let it say so itself.
        // Kept loaded: the window library loads the same file next, and unloaded here it would be
        // mapped and linked again on the way to the first frame.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        // Named explicitly: the process's own environment is what the window library will read,
        // and it is the same text.
        nint name = Marshal.StringToCoTaskMemUTF8(display);
        nint connection;
        try { connection = open((byte*)name); }
        finally { Marshal.FreeCoTaskMem(name); }
        if (connection == 0) return $"cannot connect to the display \"{display}\"";
        close(connection);
        return null;
    }
}
