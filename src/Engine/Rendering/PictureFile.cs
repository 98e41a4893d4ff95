using System.Numerics;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Rendering;

/// <summary>
/// A file of pictures ready for upload (edges bled), so a later start reads them back instead of
/// painting them again; versioned, checksummed, bounded and replaced whole like every <see cref="MadeFile"/>.
/// </summary>
public static class PictureFile
{
    /// <summary>Neither written nor read past this size: the file can never fill the disk or memory.</summary>
    public const long MaxBytes = 64L << 20;

    private static readonly MadeFileKind _kind = new("RSPICS\r\n", 2, "picture");

    /// <summary>
    /// The pictures in the file at <paramref name="path"/> by name, or null with the reason when there is
    /// no usable file (missing, for another <paramref name="version"/>, damaged, too big). Never throws
    /// for the file's content or for the disk.
    /// </summary>
    public static Dictionary<string, Picture>? Read(string path, string version, out string? problem, long maxBytes = MaxBytes) =>
        MadeFile.Read(path, _kind, version, reader =>
        {
            var count = reader.Int();
            if (count < 0 || count > 100_000)
            {
                throw MadeFile.Reader.Damaged("picture count");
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
                    throw MadeFile.Reader.Damaged($"picture {i}");
                }
                var pixels = new byte[width * height * 4];
                reader.Fill(pixels);
                pictures.Add(name, Picture.ReadyForUpload(name, width, height, pixels, offset));
            }
            return pictures;
        }, out problem, maxBytes);

    /// <summary>
    /// Writes the pictures (their upload pixels) for <paramref name="version"/>, replacing any file there
    /// in one step. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// disk refuses, and <see cref="InvalidOperationException"/> when the file would pass <see cref="MaxBytes"/>
    /// (nothing is written then).
    /// </summary>
    public static void Write(string path, string version, IReadOnlyList<Picture> pictures, long maxBytes = MaxBytes)
    {
        var body = 4L;
        foreach (var p in pictures)
        {
            body += MadeFile.Writer.TextBytes(p.Name) + 16 + (long)p.Width * p.Height * 4;
        }
        MadeFile.Write(path, _kind, version, body, writer =>
        {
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
        }, maxBytes);
    }
}
