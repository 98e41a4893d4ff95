using System.Text;

namespace Roarshambo.Engine.Storage;

/// <summary>Reading files that come from outside (content, replays, mappings): only a regular file, only up to a size.</summary>
public static class RegularFile
{
    /// <summary>
    /// The whole file. Throws IOException with a plain reason for a pipe, a device or anything larger than
    /// <paramref name="maxBytes"/>, without hanging on a pipe or reading a device without end.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes) =>
        NativeFiles.ReadRegularFile(path, maxBytes, out var problem) ?? throw new IOException(problem);

    /// <summary>
    /// The whole file as text (UTF-8 unless a byte-order mark says otherwise), read as <see cref="ReadAll"/>
    /// does. Anything that stops it throws <paramref name="failure"/>'s exception for the reason in a few
    /// words: "does not exist", "is larger than N bytes", or "cannot be read (the system's reason)".
    /// </summary>
    public static string ReadText(string path, long maxBytes, Func<string, Exception> failure)
    {
        string reason;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                reason = "does not exist";
            }
            else if (info.Length > maxBytes)
            {
                reason = $"is larger than {maxBytes} bytes";
            }
            else
            {
                using var reader = new StreamReader(new MemoryStream(ReadAll(path, maxBytes)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                return reader.ReadToEnd();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"cannot be read ({ex.Message.ReplaceLineEndings(" ")})";
        }
        throw failure(reason);
    }
}
