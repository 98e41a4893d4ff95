/*
 * Encodes RGBA pixels as PNG without an image library. The public overloads all end in the private
 * Write, which emits the signature and then the IHDR, IDAT and IEND chunks in that order; Chunk
 * frames each with its length and checksum. DumpAll uses the same path for whole sets of pictures.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Game.art;

/// <summary>Writes pictures as PNG files (for the art dump and screenshots in the docs).</summary>
public static class PngFile
{
    /// <summary>
    /// Built once, when the class is initialised, and just read afterwards.
    /// </summary>
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(Picture picture, string path) => Write(picture.Width, picture.Height, picture.Pixels, path);

    /// <summary>Writes straight RGBA pixels, top row first.</summary>
    public static void Write(int width, int height, byte[] rgba, string path)
    {
        // Replaces an existing file of that name.
        using var file = File.Create(path);
        Write(width, height, rgba, file);
    }

    /// <summary>The PNG file's bytes.</summary>
    public static byte[] Encode(Picture picture)
    {
        using var memory = new MemoryStream();
        Write(picture.Width, picture.Height, picture.Pixels, memory);
        return memory.ToArray();
    }

    private static void Write(int width, int height, byte[] rgba, Stream file)
    {
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The inner block closes the compressor before the bytes are read, since its last data and
        // checksum are written on closing. leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // PNG rows start with a filter byte; 0 means the row is stored unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>Writes every picture of the game into a folder, one file each; returns how many.</summary>
    public static int DumpAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var count = 0;
        foreach (var p in GameArt.All().Concat(Scenery.All()))
        {
            // Pictures that share a name overwrite each other but are still counted.
            Write(p, Path.Combine(folder, p.Name + ".png"));
            count++;
        }
        return count;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length covers the data alone, whereas the checksum covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // CRC-32 starts from all ones and is inverted at the end; the running value is carried
        // from the type into the data.
        var crc = 0xFFFFFFFFu;
        crc = Crc(crc, typeBytes);
        crc = Crc(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        s.Write(len);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step per bit, lowest bit first. For n = 128 seven shifts lead to 1, and the
                // eighth gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
