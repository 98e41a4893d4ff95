using System.Buffers.Binary;

namespace Roarshambo.Game.art;

/// <summary>
/// The icon in the files each desktop wants: PNGs at every size, a Windows .ico and a macOS .icns
/// (both hold PNG images, which every supported system version reads).
/// </summary>
public static class IconFiles
{
    public const string BaseName = "roarshambo";

    /// <summary>Sizes in the .ico: Explorer, the task bar and the title bar pick among these.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns element types by pixel size (the @2x types share a size with a plain one).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128),
        ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>Writes roarshambo-N.png for every size, roarshambo.ico and roarshambo.icns into a folder; returns the paths.</summary>
    public static IReadOnlyList<string> Export(string folder)
    {
        Directory.CreateDirectory(folder);
        var png = AppIcon.Sizes.ToDictionary(size => size, size => PngFile.Encode(AppIcon.Draw(size)));
        var written = new List<string>();
        foreach (var (size, bytes) in png)
        {
            written.Add(Save(folder, $"{BaseName}-{size}.png", bytes));
        }
        written.Add(Save(folder, BaseName + ".ico", Ico([.. IcoSizes.Select(size => (size, png[size]))])));
        written.Add(Save(folder, BaseName + ".icns", Icns([.. IcnsEntries.Select(e => (e.Type, png[e.Size]))])));
        return written;
    }

    private static string Save(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>An .ico file: a directory of images, each stored as a whole PNG file.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        const int header = 6, entry = 16;
        var offset = header + entry * images.Count;
        var file = new byte[offset + images.Sum(i => i.Png.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var e = file.AsSpan(header + i * entry);
            // Width and height are one byte each; 0 stands for 256.
            e[0] = (byte)(size >= 256 ? 0 : size);
            e[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(file, offset);
            offset += png.Length;
        }
        return file;
    }

    /// <summary>An .icns file: "icns", the total length, then type-length-data elements, all big-endian.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        var file = new byte[8 + images.Sum(i => 8 + i.Png.Length)];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        var at = 8;
        foreach (var (type, png) in images)
        {
            if (type.Length != 4)
            {
                throw new ArgumentException($"an icns element type has four letters, not \"{type}\"", nameof(images));
            }
            for (var k = 0; k < 4; k++)
            {
                file[at + k] = (byte)type[k];
            }
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 4), (uint)(8 + png.Length));
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }
        return file;
    }
}
