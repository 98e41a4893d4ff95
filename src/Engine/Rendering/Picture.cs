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

    /// <summary>Set by the backend; never touched by game code.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Where the picture's own centre of rotation lies, in 0..1 of its size.</summary>
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
}
