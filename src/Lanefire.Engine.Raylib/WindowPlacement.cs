using System.Globalization;
using System.Text.Json;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Where the window was and how big, and whether it was fullscreen: kept in a small file in the
/// data folder so the next launch opens the window where the player left it.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>How much of the window must lie on some screen for the saved place to be used.</summary>
    public const int MinVisible = 80;

    /// <summary>Reads the file; a missing or unreadable file (or nonsense in it) gives null, the default place.</summary>
    public static WindowPlacement Load(string path)
    {
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
            return p.Width >= 64 && p.Height >= 64 && p.Width <= 16384 && p.Height <= 16384 ? p : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Write($"window place not read ({ex.GetType().Name}); using the default");
            return null;
        }
    }

    /// <summary>
    /// Writes the file. Width and height are logical pixels; the scale the window had is written beside
    /// them for whoever reads the file, the place (x, y) stays in the screen's own pixels.
    /// </summary>
    public void Save(string path, float scale = 1f)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            var json = string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height},\"fullscreen\":{(Fullscreen ? "true" : "false")},\"scale\":{scale:0.###}}}\n");
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"window place not saved: {ex.Message}");
        }
    }

    /// <summary>Whether enough of the window (its title bar end included) is on one of the screens.</summary>
    public bool IsOnScreen(IReadOnlyList<PixelRect> screens)
    {
        var me = new PixelRect(X, Y, Width, Height);
        foreach (var s in screens)
        {
            var i = me.Intersect(s);
            if (i.W >= Math.Min(MinVisible, Width) && i.H >= Math.Min(MinVisible, Height) && Y >= s.Y - 8 && Y < s.Bottom) return true;
        }
        return false;
    }
}
