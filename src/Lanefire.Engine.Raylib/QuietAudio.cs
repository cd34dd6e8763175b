using System.Runtime.InteropServices;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// On Linux the sound library prints its own complaints straight to stderr when a machine has
/// no sound card (CI, containers). Installing a handler that drops them keeps a silent machine quiet.
/// </summary>
internal static unsafe class QuietAudio
{
    private static bool done;

    public static void Install()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return;
            var set = (delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)fn;
            set(&Ignore);
        }
        catch { /* no sound library: nothing will complain */ }
    }

    // The real handler is variadic; the extra arguments are simply never read.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }
}
