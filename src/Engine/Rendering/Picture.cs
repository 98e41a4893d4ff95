using System.Numerics;

namespace Roarshambo.Engine.Rendering;

/// <summary>
/// A picture made by our own code: straight RGBA pixels, top row first. The backend uploads it
/// once when first drawn and keeps its texture in <see cref="BackendHandle"/>. A picture may be made
/// on first use (<see cref="Picture(string, Func{Picture})"/>): holding it costs nothing until its
/// size or pixels are asked for, so a run that never draws never paints.
/// </summary>
public sealed class Picture
{
    private readonly object _lock = new();
    private readonly Func<Picture>? _make;
    private int _width;
    private int _height;
    private byte[]? _pixels;
    private Vector2 _offset;
    private byte[]? _uploadPixels;
    private PictureCoverage? _coverage;
    private volatile bool _made;
    private volatile bool _released;

    public Picture(string name, int width, int height, byte[] rgba)
    {
        Check(name, width, height, rgba);
        Name = name;
        _width = width;
        _height = height;
        _pixels = rgba;
        _made = true;
    }

    /// <summary>A picture made by <paramref name="make"/> the first time its size or pixels are needed; it keeps this name.</summary>
    public Picture(string name, Func<Picture> make)
    {
        Name = name;
        _make = make;
    }

    /// <summary>
    /// A picture whose pixels are already bled for upload (read back from a cache): they serve as its
    /// pixels too, since bleeding only colours pixels that are fully transparent.
    /// </summary>
    public static Picture ReadyForUpload(string name, int width, int height, byte[] bledRgba, Vector2 offset)
    {
        var p = new Picture(name, width, height, bledRgba) { Offset = offset };
        p._uploadPixels = bledRgba;
        return p;
    }

    public string Name { get; }

    private static long _letGoElsewhere;

    /// <summary>
    /// Counts large arrays another thread has let go of (copies kept for saving a file) toward the
    /// window's next collection, which gives their memory back; without it a game that allocates
    /// nothing in play may keep them resident for good. Call once nothing reaches them any more.
    /// </summary>
    public static void LetGo(long bytes) => Interlocked.Add(ref _letGoElsewhere, bytes);

    /// <summary>What <see cref="LetGo"/> counted since the last call; the window's thread.</summary>
    internal static long TakeLetGo() => Volatile.Read(ref _letGoElsewhere) == 0 ? 0 : Interlocked.Exchange(ref _letGoElsewhere, 0);

    public int Width => Made()._width;

    public int Height => Made()._height;

    public byte[] Pixels => Made()._pixels ?? MadeAgain();

    /// <summary>Where the top-left pixel sat in the coordinates it was painted in (parts cut from a shared model).</summary>
    public Vector2 Offset
    {
        get => Made()._offset;
        init => _offset = value;
    }

    /// <summary>True once the picture exists (always, unless made on first use and not yet asked for).</summary>
    public bool IsMade => _made;

    /// <summary>Whether the pixels are held in memory now (not yet made, or let go once uploaded, they are not).</summary>
    public bool HoldsPixels => _pixels is not null;

    /// <summary>
    /// Lets go of the pixels once the backend holds them (its texture), when the picture can make them
    /// again if they are asked for later (a picture made on first use); its size and offset stay.
    /// </summary>
    public void ReleasePixels()
    {
        lock (_lock)
        {
            if (_made && _make is not null)
            {
                _pixels = null;
                _uploadPixels = null;
                _released = true;
            }
        }
    }

    /// <summary>
    /// Bleeds the pixels for upload and finds their coverage now, on any thread, so the first frame that
    /// draws the picture does not have to. Costs a copy of the pixels until the backend takes it.
    /// </summary>
    public void PrepareUpload()
    {
        // Uploaded already, and let go: nothing is left to prepare.
        if (!_released)
        {
            _ = PreparedPixels();
            _ = Coverage;
        }
    }

    /// <summary>Where the picture shows, by its alpha; found once (bleeding leaves alpha as it was, so either copy tells).</summary>
    public PictureCoverage Coverage
    {
        get
        {
            if (Volatile.Read(ref _coverage) is { } known)
            {
                return known;
            }
            var pixels = Pixels;
            var found = PictureCoverage.Of(pixels, Width, Height);
            return Interlocked.CompareExchange(ref _coverage, found, null) ?? found;
        }
    }

    /// <summary>The pixels ready for upload (edges bled), bleeding them now if no copy is kept; the copy stays.</summary>
    public byte[] PreparedPixels()
    {
        var pixels = Pixels;
        lock (_lock)
        {
            return _uploadPixels ??= PictureBleed.BleedEdges(pixels, _width, _height);
        }
    }

    /// <summary>The pixels to upload (edges bled), prepared ahead or now; the prepared copy is let go.</summary>
    public byte[] TakeUploadPixels()
    {
        var painted = Pixels;
        lock (_lock)
        {
            var pixels = _uploadPixels ?? PictureBleed.BleedEdges(painted, _width, _height);
            _uploadPixels = null;
            return pixels;
        }
    }

    /// <summary>Set by the backend; never touched by game code.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Where the picture's own centre of rotation lies, in 0..1 of its size.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    private Picture Made()
    {
        if (_made)
        {
            return this;
        }
        lock (_lock)
        {
            if (!_made)
            {
                var made = _make!();
                Check(Name, made.Width, made.Height, made.Pixels);
                _width = made._width;
                _height = made._height;
                _pixels = made._pixels;
                _offset = made._offset;
                _uploadPixels = made._uploadPixels;
                _made = true;
            }
        }
        return this;
    }

    /// <summary>The pixels let go by <see cref="ReleasePixels"/>, made again (a second window, a picture dump).</summary>
    private byte[] MadeAgain()
    {
        lock (_lock)
        {
            if (_pixels is null)
            {
                var made = _make!();
                if (made.Width != _width || made.Height != _height)
                {
                    throw new InvalidOperationException($"Picture {Name} was made again at {made.Width}x{made.Height}, not {_width}x{_height}.");
                }
                _pixels = made.Pixels;
                _uploadPixels = made._uploadPixels;
                _released = false;
            }
            return _pixels;
        }
    }

    private static void Check(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Picture {name}: {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.");
        }
    }
}
