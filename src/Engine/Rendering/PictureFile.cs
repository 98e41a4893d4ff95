using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Roarshambo.Engine.Rendering;

/// <summary>
/// A file of pictures ready for upload (edges bled), so a later start reads them back instead of
/// painting them again. The file names the version of the art it holds; one written for another
/// version, cut short, changed or too big reads as no file. It is written beside its final name and
/// then renamed over it, so a crash mid-write leaves the old file or none, never half of one.
/// </summary>
public static class PictureFile
{
    /// <summary>Neither written nor read past this size: the file can never fill the disk or memory.</summary>
    public const long MaxBytes = 64L << 20;

    private const int Format = 1;
    private const int HashBytes = 32;
    private static ReadOnlySpan<byte> Magic => "RSPICS\r\n"u8;

    /// <summary>
    /// The pictures in the file at <paramref name="path"/> by name, or null with the reason when there is
    /// no usable file (missing, for another <paramref name="version"/>, damaged, too big). Never throws
    /// for the file's content or for the disk.
    /// </summary>
    public static Dictionary<string, Picture>? Read(string path, string version, out string? problem, long maxBytes = MaxBytes)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            if (file.Length > maxBytes)
            {
                problem = $"{file.Length} bytes, more than the {maxBytes} allowed";
                return null;
            }
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var reader = new HashingReader(file, hash, file.Length - HashBytes);
            Span<byte> magic = stackalloc byte[8];
            reader.Fill(magic);
            if (!magic.SequenceEqual(Magic) || reader.Int() != Format)
            {
                problem = "not a picture file of this format";
                return null;
            }
            if (reader.Text() != version)
            {
                problem = "made for another version of the art";
                return null;
            }
            var count = reader.Int();
            if (count < 0 || count > 100_000)
            {
                problem = "damaged (picture count)";
                return null;
            }
            var pictures = new Dictionary<string, Picture>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = reader.Text();
                var width = reader.Int();
                var height = reader.Int();
                var offset = new Vector2(reader.Float(), reader.Float());
                if (width <= 0 || height <= 0 || (long)width * height * 4 > reader.Left || pictures.ContainsKey(name))
                {
                    problem = $"damaged (picture {i})";
                    return null;
                }
                var pixels = new byte[width * height * 4];
                reader.Fill(pixels);
                pictures.Add(name, Picture.ReadyForUpload(name, width, height, pixels, offset));
            }
            if (reader.Left != 0)
            {
                problem = "damaged (bytes after the last picture)";
                return null;
            }
            Span<byte> expected = stackalloc byte[HashBytes];
            file.ReadExactly(expected);
            if (!hash.GetHashAndReset().AsSpan().SequenceEqual(expected))
            {
                problem = "damaged (checksum)";
                return null;
            }
            problem = null;
            return pictures;
        }
        catch (FileNotFoundException)
        {
            problem = "no file yet";
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            problem = "no file yet";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException or ArgumentException)
        {
            problem = ex is EndOfStreamException or ArgumentException or DecoderFallbackException ? "damaged (cut short)" : ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Writes the pictures (their upload pixels) for <paramref name="version"/>, replacing any file there
    /// in one step. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// disk refuses, and <see cref="InvalidOperationException"/> when the file would pass <see cref="MaxBytes"/>
    /// (nothing is written then).
    /// </summary>
    public static void Write(string path, string version, IReadOnlyList<Picture> pictures, long maxBytes = MaxBytes)
    {
        var total = 64L + Encoding.UTF8.GetByteCount(version) + HashBytes;
        foreach (var p in pictures)
        {
            total += 32 + Encoding.UTF8.GetByteCount(p.Name) + (long)p.Width * p.Height * 4;
        }
        if (total > maxBytes)
        {
            throw new InvalidOperationException($"{pictures.Count} pictures need {total} bytes, more than the {maxBytes} a picture file may have.");
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $"{Path.GetFileName(path)}.{Environment.ProcessId}.new");
        // Left by a run that died mid-write; an exclusive create below never follows a link planted there.
        File.Delete(temporary);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var writer = new HashingWriter(file, hash);
                writer.Bytes(Magic);
                writer.Int(Format);
                writer.Text(version);
                writer.Int(pictures.Count);
                foreach (var p in pictures)
                {
                    writer.Text(p.Name);
                    writer.Int(p.Width);
                    writer.Int(p.Height);
                    writer.Float(p.Offset.X);
                    writer.Float(p.Offset.Y);
                    writer.Bytes(p.PreparedPixels());
                }
                file.Write(hash.GetHashAndReset());
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>Reads the body (everything before the checksum) and hashes what it reads.</summary>
    private sealed class HashingReader(Stream stream, IncrementalHash hash, long body)
    {
        public long Left { get; private set; } = body;

        public void Fill(Span<byte> into)
        {
            if (into.Length > Left)
            {
                throw new EndOfStreamException();
            }
            stream.ReadExactly(into);
            hash.AppendData(into);
            Left -= into.Length;
        }

        public int Int()
        {
            Span<byte> b = stackalloc byte[4];
            Fill(b);
            return BinaryPrimitives.ReadInt32LittleEndian(b);
        }

        public float Float()
        {
            Span<byte> b = stackalloc byte[4];
            Fill(b);
            return BinaryPrimitives.ReadSingleLittleEndian(b);
        }

        public string Text()
        {
            var length = Int();
            if (length < 0 || length > 4096)
            {
                throw new EndOfStreamException();
            }
            var bytes = new byte[length];
            Fill(bytes);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
    }

    private sealed class HashingWriter(Stream stream, IncrementalHash hash)
    {
        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            stream.Write(bytes);
            hash.AppendData(bytes);
        }

        public void Int(int value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, value);
            Bytes(b);
        }

        public void Float(float value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, value);
            Bytes(b);
        }

        public void Text(string value)
        {
            var bytes = Encoding.UTF8.GetBytes(value);
            Int(bytes.Length);
            Bytes(bytes);
        }
    }
}
