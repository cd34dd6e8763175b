using System.Buffers.Binary;
using Lanefire.Art;
using Lanefire.Engine;

namespace Lanefire.Tools;

/// <summary>
/// Writes the game's icon, painted by its own art code, in the forms the desktops want:
/// PNGs in the freedesktop sizes (hicolor/NxN/apps/lanefire.png), lanefire.ico for Windows and
/// lanefire.icns for macOS. Usage: MakeIcons OUTPUT_FOLDER
/// </summary>
public static class MakeIcons
{
    public static readonly int[] FreedesktopSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The icon types of an .icns file that hold a PNG, with the pixels each holds.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    };

    public static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: MakeIcons OUTPUT_FOLDER"); return 2; }
        string root = args[0];
        var png = new Dictionary<int, byte[]>();
        byte[] Png(int size) => png.TryGetValue(size, out var b) ? b : png[size] = PngCodec.Encode(AppIcon.Paint(size));

        foreach (int size in FreedesktopSizes)
        {
            string dir = Path.Combine(root, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "lanefire.png"), Png(size));
        }
        File.WriteAllBytes(Path.Combine(root, "lanefire.png"), Png(256));
        File.WriteAllBytes(Path.Combine(root, "lanefire.ico"), Ico(IcoSizes.Select(s => (s, Png(s)))));
        File.WriteAllBytes(Path.Combine(root, "lanefire.icns"), Icns(IcnsEntries.Select(e => (e.Type, Png(e.Size)))));
        Console.WriteLine($"icons written to {Path.GetFullPath(root)}");
        return 0;
    }

    /// <summary>A Windows icon file whose images are PNGs (read by every Windows since Vista).</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)list.Count);
        ms.Write(head);
        int offset = 6 + 16 * list.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, data) in list)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            ms.Write(entry);
            offset += data.Length;
        }
        foreach (var (_, data) in list) ms.Write(data);
        return ms.ToArray();
    }

    /// <summary>A macOS icon file: big-endian "icns" with its length, then each PNG under its type.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        var list = images.ToList();
        int total = 8 + list.Sum(i => 8 + i.Png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in list)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(bytes, at + 8);
            at += 8 + data.Length;
        }
        return bytes;
    }
}
