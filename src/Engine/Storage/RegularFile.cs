namespace Roarshambo.Engine.Storage;

/// <summary>Reading files that come from outside (content, mappings): only a regular file, only up to a size.</summary>
public static class RegularFile
{
    /// <summary>
    /// The whole file. Throws IOException with a plain reason for a pipe, a device or anything larger than
    /// <paramref name="maxBytes"/>, without hanging on a pipe or reading a device without end.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes) =>
        NativeFiles.ReadRegularFile(path, maxBytes, out var problem) ?? throw new IOException(problem);
}
