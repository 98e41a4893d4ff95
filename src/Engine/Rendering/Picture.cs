namespace Roarshambo.Engine.Rendering;

/// <summary>
/// A picture made by our own code: straight RGBA pixels, top row first. The backend uploads it
/// once when first drawn and keeps its texture in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Picture {name}: {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    private readonly object _prepareLock = new();
    private byte[]? _uploadPixels;

    /// <summary>
    /// Bleeds the pixels for upload now, on any thread, so the first frame that draws the picture does
    /// not have to. Costs a copy of the pixels until the backend takes it.
    /// </summary>
    public void PrepareUpload()
    {
        lock (_prepareLock)
        {
            _uploadPixels ??= PictureBleed.BleedEdges(Pixels, Width, Height);
        }
    }

    /// <summary>The pixels to upload (edges bled), prepared ahead or now; the prepared copy is let go.</summary>
    public byte[] TakeUploadPixels()
    {
        lock (_prepareLock)
        {
            var pixels = _uploadPixels ?? PictureBleed.BleedEdges(Pixels, Width, Height);
            _uploadPixels = null;
            return pixels;
        }
    }

    /// <summary>Set by the backend; never touched by game code.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Where the picture's own centre of rotation lies, in 0..1 of its size.</summary>
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
}
