using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;

namespace Roarshambo.Engine.Storage;

/// <summary>What kind of made-content file: its first eight bytes, its layout's number and what it holds (for messages).</summary>
public sealed record MadeFileKind(string Magic, int Format, string Holds)
{
    internal byte[] MagicBytes { get; } = Encoding.ASCII.GetBytes(Magic.Length == 8 ? Magic : throw new ArgumentException("eight characters", nameof(Magic)));
}

/// <summary>
/// A file of content our own code made (painted, synthesised), so a later start reads it back instead
/// of making it again. The file names the version of the code that made it; one written for another
/// version, cut short, changed or too big reads as no file. It is written beside its final name and
/// then renamed over it, so a crash mid-write leaves the old file or none, never half of one.
/// </summary>
public static class MadeFile
{
    // A 128-bit checksum, not a cryptographic hash: it only has to catch damage. Anyone who can change the
    // file can as easily compute any unkeyed hash again, and every field is checked on reading anyway. The
    // runtime's SHA-256 also loads the system crypto library, about 5 MB resident for the whole run.
    private const int HashBytes = 16;

    /// <summary>What the header and the checksum take besides the version text.</summary>
    public const long Overhead = 64 + HashBytes;

    /// <summary>
    /// Reads the body of the file at <paramref name="path"/> with <paramref name="body"/>, or gives null
    /// with the reason when there is no usable file (missing, another kind or version, damaged, bigger than
    /// <paramref name="maxBytes"/>). <paramref name="body"/> calls <see cref="Reader.Damaged"/> for anything
    /// it cannot accept. Never throws for the file's content or for the disk.
    /// </summary>
    public static T? Read<T>(string path, MadeFileKind kind, string version, Func<Reader, T> body, out string? problem, long maxBytes)
        where T : class
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            if (file.Length > maxBytes)
            {
                problem = $"{file.Length} bytes, more than the {maxBytes} allowed";
                return null;
            }
            var hash = new XxHash128();
            var reader = new Reader(file, hash, file.Length - HashBytes);
            Span<byte> magic = stackalloc byte[8];
            reader.Fill(magic);
            if (!magic.SequenceEqual(kind.MagicBytes) || reader.Int() != kind.Format)
            {
                problem = $"not a {kind.Holds} file of this format";
                return null;
            }
            if (reader.Text() != version)
            {
                problem = $"made for another version of the {kind.Holds}s";
                return null;
            }
            var content = body(reader);
            if (reader.Left != 0)
            {
                problem = "damaged (bytes after the last entry)";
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
            return content;
        }
        catch (DamagedException ex)
        {
            problem = $"damaged ({ex.Message})";
            return null;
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
    /// Writes a file of <paramref name="kind"/> for <paramref name="version"/> whose body
    /// <paramref name="body"/> writes (at most <paramref name="bodyBytes"/>), replacing any file there in one
    /// step. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the disk
    /// refuses, and <see cref="InvalidOperationException"/> when the file would pass
    /// <paramref name="maxBytes"/> (nothing is written then).
    /// </summary>
    public static void Write(string path, MadeFileKind kind, string version, long bodyBytes, Action<Writer> body, long maxBytes)
    {
        var total = Overhead + Encoding.UTF8.GetByteCount(version) + bodyBytes;
        if (total > maxBytes)
        {
            throw new InvalidOperationException($"The {kind.Holds}s need {total} bytes, more than the {maxBytes} their file may have.");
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
                var hash = new XxHash128();
                var writer = new Writer(file, hash);
                writer.Bytes(kind.MagicBytes);
                writer.Int(kind.Format);
                writer.Text(version);
                body(writer);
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

    /// <summary>Thrown by a body reader for content it cannot accept; the file reads as damaged.</summary>
    public sealed class DamagedException(string what) : Exception(what);

    /// <summary>Reads the body (everything before the checksum) and hashes what it reads.</summary>
    public sealed class Reader
    {
        private readonly Stream _stream;
        private readonly XxHash128 _hash;

        internal Reader(Stream stream, XxHash128 hash, long body)
        {
            _stream = stream;
            _hash = hash;
            Left = body;
        }

        /// <summary>Bytes of the body not read yet.</summary>
        public long Left { get; private set; }

        /// <summary>Stops reading: the file is damaged in the way named.</summary>
        public static Exception Damaged(string what) => new DamagedException(what);

        public void Fill(Span<byte> into)
        {
            if (into.Length > Left)
            {
                throw new EndOfStreamException();
            }
            _stream.ReadExactly(into);
            _hash.Append(into);
            Left -= into.Length;
        }

        /// <summary>Little-endian floats, as <see cref="Writer.Floats"/> wrote them.</summary>
        public void Fill(Span<float> into)
        {
            Fill(MemoryMarshal.AsBytes(into));
            if (!BitConverter.IsLittleEndian)
            {
                var raw = MemoryMarshal.Cast<float, int>(into);
                BinaryPrimitives.ReverseEndianness(raw, raw);
            }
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

    public sealed class Writer
    {
        private readonly Stream _stream;
        private readonly XxHash128 _hash;

        internal Writer(Stream stream, XxHash128 hash)
        {
            _stream = stream;
            _hash = hash;
        }

        /// <summary>What <see cref="Text"/> adds to the body for <paramref name="value"/>.</summary>
        public static long TextBytes(string value) => 4 + Encoding.UTF8.GetByteCount(value);

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            _stream.Write(bytes);
            _hash.Append(bytes);
        }

        public void Floats(ReadOnlySpan<float> values)
        {
            if (BitConverter.IsLittleEndian)
            {
                Bytes(MemoryMarshal.AsBytes(values));
                return;
            }
            foreach (var v in values)
            {
                Float(v);
            }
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
