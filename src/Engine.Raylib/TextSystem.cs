using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Raylib;

// Inside the namespace, so the window library's class wins over this namespace's own last name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Text in the window. With a TrueType font, each size is rasterised at the exact window-pixel size it
/// is shown at (one atlas per pixel size, made when first needed), and glyphs land on whole pixels:
/// sharp at any window size. Advances come from one reference size, so what is drawn always matches
/// what was measured in canvas pixels. The font ships inside this assembly, so text looks the same on
/// every machine; the library's small built-in font remains as a fallback, drawn at exactly the scale
/// it was measured at so layouts hold.
/// </summary>
internal sealed unsafe class TextSystem : IDisposable
{
    private const int ReferenceSize = 64;
    private const int MaxAtlases = 40;
    private const int MinPixelSize = 6;
    private const int MaxPixelSize = 240;
    private const float LineAdvance = 1.2f;

    /// <summary>Blank texels around each glyph, so filtering never reaches a neighbour.</summary>
    private const int Padding = 4;

    private const int MaxAtlasSide = 8192;

    /// <summary>
    /// Small sizes' glyphs share one texture, which starts with a cell of white opaque texels (blank at its
    /// rim), so a button's label, its key badge's letter and the shapes around them come from one texture:
    /// the software renderer draws each texture switch separately. Only exact sizes share: their glyphs are
    /// drawn texel for pixel, so where one sits does not move a pixel (a scaled glyph's sampler rounding may).
    /// </summary>
    private const int WhiteCell = 8;

    private const int SharedWidth = 512;
    private const int SharedStartHeight = 256;

    /// <summary>Where shapes sample the white cell: bilinear filtering there reads white texels only.</summary>
    internal static readonly Rectangle WhiteTexels = new(3, 3, 2, 2);

    /// <summary>Sizes up to this get their own atlas at once: they are cheap and must be sharpest.</summary>
    private const int ExactUpTo = 40;

    /// <summary>Frames in a row a larger size must be drawn before it gets its own atlas.</summary>
    private const int SteadyFrames = 20;

    private static readonly int[] _stockSizes = [48, 56, 64, 72, 84, 96, 112, 128, 148, 172, 200, MaxPixelSize];

    /// <summary>The shipped font, embedded in this assembly (its licence ships beside the game).</summary>
    internal const string ShippedFontResource = "Roarshambo.Fonts.DejaVuSans-Bold.ttf";

    /// <summary>Names the shipped font in the log and in <see cref="FontFile"/>.</summary>
    internal const string ShippedFontName = "DejaVuSans-Bold.ttf (shipped)";

    /// <summary>Every codepoint the shipped font is asked for; others are drawn as '?'.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    private readonly int[] _codepoints = Codepoints;
    private readonly Dictionary<int, int> _indexOf = [];
    // Room for every atlas up front, so a new size mid-play allocates nothing managed.
    private readonly Dictionary<int, Atlas> _atlases = new(MaxAtlases + 1);

    /// <summary>Per pixel size, the frame it was last drawn at and the frames in a row before it.</summary>
    private readonly (long Stamp, int Frames)[] _sightings = new (long, int)[MaxPixelSize + 1];

    /// <summary>Exact atlases made ready for large sizes, handed over only once a size has stayed put as long as drawing asks.</summary>
    private readonly Dictionary<int, Atlas> _ready = new(MaxAtlases);

    /// <summary>Text that will be drawn at sizes it has not been yet: its characters and canvas sizes.</summary>
    private readonly List<(string Characters, float From, float To)> _needs = [];

    /// <summary>Glyphs still to place for <see cref="_needs"/> at the scale they were worked out for.</summary>
    private readonly Queue<(int Px, bool Ready, int Index)> _toPlace = new();

    /// <summary>
    /// Compiles the collection code the preparation above runs, on a throwaway list and queue: the types are
    /// this system's own, so nothing else in a start compiles them, and the first battle's intro would.
    /// </summary>
    internal static void PrepareCode()
    {
        List<(string Characters, float From, float To)> needs = [("", 0, 0)];
        _ = needs.Contains(("", 1, 1));
        var toPlace = new Queue<(int Px, bool Ready, int Index)>();
        toPlace.Enqueue((0, false, 0));
        _ = toPlace.TryDequeue(out _);
        toPlace.Clear();
        Span<ushort> texels = stackalloc ushort[4];
        texels.Fill(0x00FF);
    }

    private float _preparedScale = float.NaN;
    private float[] _advance = [];
    private byte* _ttf;
    private int _ttfLength;
    private bool _ownsTtf;
    private int _fallbackIndex;
    private Font _builtIn;
    private long _stamp;

    /// <summary>The small sizes' texture, made with their first glyph.</summary>
    private Page? _shared;

    /// <summary>Whether small text has been drawn from <see cref="_shared"/> yet.</summary>
    private bool _sharedDrawn;

    /// <summary>A texture glyphs are packed into in rows.</summary>
    private sealed class Page
    {
        public Texture2D Texture;
        public int RowX, RowY, RowHeight;
    }

    /// <summary>
    /// One pixel size's glyphs, rasterised the first time each is drawn and packed in rows into a small
    /// texture that doubles when full: a size only ever holds the glyphs shown at it (a countdown's digits,
    /// a banner's few capitals), not the whole character set.
    /// </summary>
    private sealed class Atlas
    {
        public int Px;

        /// <summary>A large size's own texture, doubled when full; null for a small size, whose glyphs sit in the shared one.</summary>
        public Page? Own;

        /// <summary>One per codepoint; native so a new size costs no managed memory mid-play.</summary>
        public Glyph* Glyphs;

        public long LastUsed;
    }

    private enum GlyphState : byte
    {
        NotYet,
        Placed,
        Blank,
    }

    /// <summary>Where a glyph sits in its atlas, padding included, and where it sits from the pen.</summary>
    private struct Glyph
    {
        public GlyphState State;
        public short X, Y, Width, Height;
        public short OffsetX, OffsetY;
    }

    public TextSystem(Log log, bool builtInOnly = false)
    {
        if (!builtInOnly && OpenShippedFont())
        {
            if (ReadAdvances())
            {
                FontFile = ShippedFontName;
            }
            else
            {
                FreeTtf();
                log.Warning("The shipped font could not be rasterised; using the built-in font.");
            }
        }
        for (var i = 0; i < _codepoints.Length; i++)
        {
            _indexOf[_codepoints[i]] = i;
        }
        _fallbackIndex = _indexOf['?'];
        if (FontFile is null)
        {
            _builtIn = Raylib.GetFontDefault();
            log.Info("Texts use the window library's built-in font.");
        }
    }

    /// <summary>The TrueType font in use, or null for the built-in font.</summary>
    public string? FontFile { get; }

    public void BeginFrame() => _stamp++;

    /// <summary>Glyphs placed for prepared text a frame at most, so getting ready never costs a frame much.</summary>
    public const int PreparedGlyphsPerFrame = 6;

    /// <summary>
    /// Readies what drawing <paramref name="characters"/> at any canvas size from <paramref name="from"/> to
    /// <paramref name="to"/> (an animation passing through them, growing or shrinking, resting at the end) would
    /// make: the atlas each pixel size picks and those glyphs in it. The work is done a few glyphs a frame from
    /// the next frame on, and again after the window's scale changes. Nothing drawn changes: a size gets the
    /// atlas it would get anyway.
    /// </summary>
    public void Prepare(string characters, float from, float to)
    {
        if (FontFile is null || characters.Length == 0 || !(from > 0) || !(to > 0) || !float.IsFinite(from) || !float.IsFinite(to))
        {
            return;
        }
        var need = (characters, from, to);
        if (_needs.Contains(need))
        {
            return;
        }
        _needs.Add(need);
        // At the scale already worked out, only the new text's glyphs are queued: starting over would make
        // the atlases kept ready again (a battle against a new opponent expects a new name).
        if (!float.IsNaN(_preparedScale))
        {
            Plan(characters, from * _preparedScale, to * _preparedScale);
        }
    }

    /// <summary>Glyphs of prepared text still to place (tests wait for none).</summary>
    internal int PreparePending => _toPlace.Count;

    /// <summary>Does a few glyphs of the prepared text's work; the window renderer calls it once a frame.</summary>
    public void PrepareSome(in Letterbox view)
    {
        if (_needs.Count == 0)
        {
            return;
        }
        if (view.Scale != _preparedScale)
        {
            _preparedScale = view.Scale;
            _toPlace.Clear();
            foreach (var unused in _ready.Values)
            {
                Unload(unused);
            }
            _ready.Clear();
            foreach (var (characters, from, to) in _needs)
            {
                Plan(characters, from * view.Scale, to * view.Scale);
            }
        }
        for (var done = 0; done < PreparedGlyphsPerFrame && _toPlace.TryDequeue(out var job);)
        {
            var atlas = job.Ready ? ReadyAtlas(job.Px) : AtlasOf(job.Px);
            if (atlas.Glyphs[job.Index].State == GlyphState.NotYet)
            {
                Place(atlas, job.Index);
                done++;
            }
        }
    }

    /// <summary>Queues the glyphs drawing would place for every pixel size the window sizes round to.</summary>
    private void Plan(string characters, float fromPx, float toPx)
    {
        var rest = Math.Clamp((int)MathF.Round(toPx), MinPixelSize, MaxPixelSize);
        var start = Math.Clamp((int)MathF.Round(fromPx), MinPixelSize, MaxPixelSize);
        var (lo, hi) = (Math.Min(start, rest), Math.Max(start, rest));
        for (var px = lo; px <= hi; px++)
        {
            // In passing, a large size borrows a stock atlas; the same one for several sizes.
            var atlasPx = px > ExactUpTo ? StockSize(px) : px;
            if (px - 1 > ExactUpTo && px > lo && StockSize(px - 1) == atlasPx)
            {
                continue;
            }
            Queue(characters, atlasPx, ready: false);
        }
        if (rest > ExactUpTo && StockSize(rest) != rest)
        {
            // Where it rests it gets its own atlas after a while: made ready now, used only then.
            Queue(characters, rest, ready: true);
        }
    }

    private void Queue(string characters, int px, bool ready)
    {
        foreach (var ch in characters)
        {
            if (ch is not (' ' or '\t' or '\n' or '\u00A0'))
            {
                _toPlace.Enqueue((px, ready, IndexOf(ch)));
            }
        }
    }

    /// <summary>The atlas drawing at this pixel size would use now, made if missing, marked as used.</summary>
    private Atlas AtlasOf(int px)
    {
        if (!_atlases.TryGetValue(px, out var atlas))
        {
            atlas = Add(px);
        }
        atlas.LastUsed = _stamp;
        return atlas;
    }

    private Atlas ReadyAtlas(int px)
    {
        if (_atlases.TryGetValue(px, out var atlas) || _ready.TryGetValue(px, out atlas))
        {
            return atlas;
        }
        atlas = Make(px);
        _ready[px] = atlas;
        return atlas;
    }

    /// <summary>Atlases made since the start, evicted ones made again included (benchmarks watch it).</summary>
    public int AtlasesMade { get; private set; }

    /// <summary>Glyphs rasterised into atlases since the start, those placed again by a growing atlas included.</summary>
    public int GlyphsPlaced { get; private set; }

    public Vector2 Measure(TextBlock text, float size)
    {
        ref var cache = ref text.Measurement;
        if (cache.By == this && cache.Version == text.Version && cache.Size == size)
        {
            return cache.Result;
        }
        cache.By = this;
        cache.Version = text.Version;
        cache.Size = size;
        cache.Result = MeasureUncached(text.Utf8, size);
        return cache.Result;
    }

    private Vector2 MeasureUncached(ReadOnlySpan<byte> utf8, float size)
    {
        var widest = WidestLineUnits(utf8, out var lines);
        return new Vector2(widest * size, size + (lines - 1) * size * LineAdvance);
    }

    /// <summary>The widest line in advances for a font size of one pixel, and how many lines there are.</summary>
    private float WidestLineUnits(ReadOnlySpan<byte> utf8, out int lines)
    {
        float widest = 0, line = 0;
        lines = 1;
        var i = 0;
        while (NextCodepoint(utf8, ref i, out var cp))
        {
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += UnitAdvance(cp);
        }
        return MathF.Max(widest, line);
    }

    /// <summary>Advance of one codepoint for a font size of one canvas pixel.</summary>
    private float UnitAdvance(int cp)
    {
        var index = IndexOf(cp);
        if (FontFile is not null)
        {
            return _advance[index];
        }
        var g = GlyphIndexBuiltIn(cp);
        var adv = _builtIn.Glyphs[g].AdvanceX;
        return (adv != 0 ? adv : _builtIn.Recs[g].Width + 1) / (float)_builtIn.BaseSize;
    }

    private int IndexOf(int cp) => _indexOf.TryGetValue(cp, out var index) ? index : _fallbackIndex;

    private int GlyphIndexBuiltIn(int cp)
    {
        // The built-in font holds codepoints 32..126 and a Latin-1 block in order.
        var g = Raylib.GetGlyphIndex(_builtIn, cp);
        return g >= 0 && g < _builtIn.GlyphCount ? g : Raylib.GetGlyphIndex(_builtIn, '?');
    }

    /// <summary>Draws text with its top-left at a canvas point, mapped through the letterbox.</summary>
    public void Draw(TextBlock text, Vector2 position, float size, Raylib_cs.Color color, in Letterbox view, TextAlign lineAlign = TextAlign.Left)
    {
        if (size <= 0 || color.A == 0)
        {
            return;
        }
        if (FontFile is not null)
        {
            // Lines are aligned within the block only when there is more than one.
            var block = lineAlign != TextAlign.Left && Measure(text, size).Y > size * 1.01f ? Measure(text, size).X / size : 0f;
            DrawTrueType(text.Utf8, position, size, color, view, lineAlign, block);
        }
        else
        {
            DrawBuiltIn(text, position, size, color, view, lineAlign);
        }
    }

    /// <summary>Width of the line that starts at byte <paramref name="start"/>, for a font size of one pixel.</summary>
    private float LineUnits(ReadOnlySpan<byte> utf8, int start)
    {
        var width = 0f;
        var i = start;
        while (NextCodepoint(utf8, ref i, out var cp) && cp != '\n')
        {
            width += UnitAdvance(cp);
        }
        return width;
    }

    private static float AlignShift(TextAlign align, float spare) => align switch
    {
        TextAlign.Center => spare / 2f,
        TextAlign.Right => spare,
        _ => 0f,
    };

    private void DrawTrueType(ReadOnlySpan<byte> utf8, Vector2 position, float size, Raylib_cs.Color color, in Letterbox view, TextAlign lineAlign, float blockUnits)
    {
        var windowSize = size * view.Scale;
        var px = Math.Clamp((int)MathF.Round(windowSize), MinPixelSize, MaxPixelSize);
        var atlas = AtlasFor(px);
        var atlasPx = atlas.Px;
        var glyphScale = windowSize > MaxPixelSize || atlasPx != px ? windowSize / atlasPx : 1f;
        var originX = position.X * view.Scale + view.OffsetX;
        var top = MathF.Round(position.Y * view.Scale + view.OffsetY);
        var pen = blockUnits > 0 ? AlignShift(lineAlign, blockUnits - LineUnits(utf8, 0)) * windowSize : 0f;
        var i = 0;
        while (NextCodepoint(utf8, ref i, out var cp))
        {
            if (cp == '\n')
            {
                pen = blockUnits > 0 ? AlignShift(lineAlign, blockUnits - LineUnits(utf8, i)) * windowSize : 0f;
                top += MathF.Round(windowSize * LineAdvance);
                continue;
            }
            var index = IndexOf(cp);
            if (cp != ' ' && cp != '\t' && cp != 0xA0)
            {
                ref var glyph = ref atlas.Glyphs[index];
                if (glyph.State == GlyphState.NotYet)
                {
                    Place(atlas, index);
                }
                if (glyph.State == GlyphState.Placed)
                {
                    var page = atlas.Own ?? _shared!;
                    _sharedDrawn |= atlas.Own is null;
                    var src = new Rectangle(glyph.X, glyph.Y, glyph.Width, glyph.Height);
                    var x = MathF.Round(originX + pen + (glyph.OffsetX - Padding) * glyphScale);
                    var y = top + (glyph.OffsetY - Padding) * glyphScale;
                    Raylib.DrawTexturePro(page.Texture, src, new Rectangle(x, y, src.Width * glyphScale, src.Height * glyphScale), Vector2.Zero, 0, color);
                }
            }
            pen += _advance[index] * windowSize;
        }
    }

    private void DrawBuiltIn(TextBlock text, Vector2 position, float size, Raylib_cs.Color color, in Letterbox view, TextAlign lineAlign)
    {
        // Drawn at exactly the scale it was measured at, so a label covers the box the layout gave it:
        // a whole-number scale would be crisper but up to half again as wide as measured.
        var windowSize = size * view.Scale;
        var k = windowSize / _builtIn.BaseSize;
        var utf8 = text.Utf8;
        var widest = WidestLineUnits(utf8, out var count) * windowSize;
        var lineStep = windowSize * LineAdvance;
        var left = position.X * view.Scale + view.OffsetX;
        var top = position.Y * view.Scale + view.OffsetY;
        var pen = count > 1 ? AlignShift(lineAlign, widest - LineUnits(utf8, 0) * windowSize) : 0f;
        var i = 0;
        while (NextCodepoint(utf8, ref i, out var cp))
        {
            if (cp == '\n')
            {
                pen = AlignShift(lineAlign, widest - LineUnits(utf8, i) * windowSize);
                top += lineStep;
                continue;
            }
            var g = GlyphIndexBuiltIn(cp);
            if (cp != ' ')
            {
                var rec = _builtIn.Recs[g];
                var glyph = _builtIn.Glyphs[g];
                var dest = new Rectangle(MathF.Round(left + pen + glyph.OffsetX * k), MathF.Round(top + glyph.OffsetY * k), rec.Width * k, rec.Height * k);
                Raylib.DrawTexturePro(_builtIn.Texture, rec, dest, Vector2.Zero, 0, color);
            }
            pen += UnitAdvance(cp) * windowSize;
        }
    }

    /// <summary>
    /// The atlas for a pixel size. Small sizes and sizes that stay put get their own (sharpest); a large
    /// size seen only in passing (text that grows and shrinks) borrows the nearest of a few stock sizes,
    /// scaled, so an animation does not rasterise a new font every frame.
    /// </summary>
    private Atlas AtlasFor(int px)
    {
        if (_atlases.TryGetValue(px, out var atlas))
        {
            atlas.LastUsed = _stamp;
            return atlas;
        }
        if (px > ExactUpTo)
        {
            ref var seen = ref _sightings[px];
            if (seen.Stamp != _stamp)
            {
                // Frames in a row: a size an animation passes through again and again (a countdown's pop
                // every turn) never counts up to an atlas of its own, which would cost a frame mid-play.
                seen.Frames = seen.Stamp == _stamp - 1 ? seen.Frames + 1 : 1;
                seen.Stamp = _stamp;
            }
            if (seen.Frames < SteadyFrames)
            {
                var stock = StockSize(px);
                if (!_atlases.TryGetValue(stock, out atlas))
                {
                    atlas = Add(stock);
                }
                atlas.LastUsed = _stamp;
                return atlas;
            }
            if (_ready.Remove(px, out var ready))
            {
                MakeRoom();
                ready.LastUsed = _stamp;
                _atlases[px] = ready;
                return ready;
            }
        }
        return Add(px);
    }

    private Atlas Add(int px)
    {
        MakeRoom();
        var atlas = Make(px);
        _atlases[px] = atlas;
        return atlas;
    }

    private void MakeRoom()
    {
        if (_atlases.Count >= MaxAtlases)
        {
            EvictOldest();
        }
    }

    /// <summary>A new empty atlas for a pixel size, in no list yet.</summary>
    private Atlas Make(int px)
    {
        AtlasesMade++;
        var atlas = new Atlas
        {
            Px = px,
            Glyphs = (Glyph*)NativeMemory.AllocZeroed((nuint)_codepoints.Length, (nuint)sizeof(Glyph)),
            LastUsed = _stamp,
        };
        if (px > ExactUpTo)
        {
            // Room for a row or two to start with; most sizes never need more.
            var cell = px + 2 * Padding;
            atlas.Own = new Page();
            NewTexture(atlas.Own, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, cell * 4)), (int)BitOperations.RoundUpToPowerOf2((uint)(cell * 3 / 2)), white: false);
        }
        return atlas;
    }

    private static int StockSize(int px)
    {
        foreach (var stock in _stockSizes)
        {
            if (stock >= px)
            {
                return stock;
            }
        }
        return MaxPixelSize;
    }

    private void EvictOldest()
    {
        var oldestKey = -1;
        var oldest = long.MaxValue;
        foreach (var (key, a) in _atlases)
        {
            if (a.LastUsed < oldest)
            {
                oldest = a.LastUsed;
                oldestKey = key;
            }
        }
        if (oldestKey >= 0 && _atlases.Remove(oldestKey, out var gone))
        {
            // Draws still waiting in the batch may name its texture.
            Rlgl.DrawRenderBatchActive();
            Unload(gone);
        }
    }

    /// <summary>The small sizes' shared texture, with its white cell at <see cref="WhiteTexels"/>; false until small text was drawn from it.</summary>
    public bool TryShapesTexture(out Texture2D texture)
    {
        texture = _sharedDrawn ? _shared!.Texture : default;
        return _sharedDrawn;
    }

    /// <summary>The small sizes' texture's height, 0 before it is made (tests).</summary>
    internal int SharedHeight => _shared?.Texture.Height ?? 0;

    /// <summary>A small size's glyphs stay in the shared texture, unused, until it is full and starts over.</summary>
    private static void Unload(Atlas atlas)
    {
        if (atlas.Own is { } own)
        {
            Raylib.UnloadTexture(own.Texture);
        }
        NativeMemory.Free(atlas.Glyphs);
        atlas.Glyphs = null;
    }

    /// <summary>Advances for a font size of one pixel, from the reference size's glyph metrics.</summary>
    private bool ReadAdvances()
    {
        GlyphInfo* glyphs;
        fixed (int* cps = _codepoints)
        {
            glyphs = Raylib.LoadFontData(_ttf, _ttfLength, ReferenceSize, cps, _codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return false;
        }
        _advance = new float[_codepoints.Length];
        for (var i = 0; i < _codepoints.Length; i++)
        {
            _advance[i] = glyphs[i].AdvanceX / (float)ReferenceSize;
        }
        Raylib.UnloadFontData(glyphs, _codepoints.Length);
        return true;
    }

    /// <summary>
    /// An empty atlas texture. Texels are white with no coverage, like the space around a glyph, so
    /// filtering at a glyph's edge blends towards white, not black (but for the shared texture's white
    /// cell at its start). Sides stay powers of two, which keeps texture coordinates exact.
    /// </summary>
    private static void NewTexture(Page page, int width, int height, bool white)
    {
        var texels = (ushort*)NativeMemory.Alloc((nuint)(width * height), sizeof(ushort));
        try
        {
            new Span<ushort>(texels, width * height).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            for (var row = 1; white && row < WhiteCell - 1; row++)
            {
                new Span<ushort>(texels + row * width + 1, WhiteCell - 2).Fill(0xFFFF);
            }
            var id = Rlgl.LoadTexture(texels, width, height, PixelFormat.UncompressedGrayAlpha, 1);
            page.Texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            // The shared texture's glyphs are drawn texel for pixel, where nearest filtering reads what bilinear
            // would, one texel instead of four (its shapes too, as the library's own texel is read).
            Raylib.SetTextureFilter(page.Texture, white ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        finally
        {
            NativeMemory.Free(texels);
        }
        EmptyRows(page, white);
    }

    private static void EmptyRows(Page page, bool white)
    {
        page.RowX = white ? WhiteCell : 0;
        page.RowY = 0;
        page.RowHeight = white ? WhiteCell : 0;
    }

    /// <summary>Rasterises one glyph at its atlas's size and copies it, with its padding, into free space.</summary>
    private void Place(Atlas atlas, int index)
    {
        ref var slot = ref atlas.Glyphs[index];
        var cp = _codepoints[index];
        var info = Raylib.LoadFontData(_ttf, _ttfLength, atlas.Px, &cp, 1, FontType.Default);
        if (info == null)
        {
            slot.State = GlyphState.Blank;
            return;
        }
        try
        {
            var image = info->Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                slot.State = GlyphState.Blank;
                return;
            }
            var w = image.Width + 2 * Padding;
            var h = image.Height + 2 * Padding;
            var page = atlas.Own;
            int x, y;
            if (page is not null)
            {
                if (!TryReserve(page, w, h, out x, out y) && (!Grow(atlas) || !TryReserve(page, w, h, out x, out y)))
                {
                    slot.State = GlyphState.Blank;
                    return;
                }
            }
            else if (!TryReserveShared(w, h, out page, out x, out y))
            {
                slot.State = GlyphState.Blank;
                return;
            }
            var texels = (ushort*)NativeMemory.Alloc((nuint)(w * h), sizeof(ushort));
            try
            {
                var cell = new Span<ushort>(texels, w * h);
                cell.Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
                var coverage = (byte*)image.Data;
                for (var row = 0; row < image.Height; row++)
                {
                    var line = (byte*)(texels + (row + Padding) * w + Padding);
                    for (var col = 0; col < image.Width; col++)
                    {
                        line[2 * col] = 255;
                        line[2 * col + 1] = coverage[row * image.Width + col];
                    }
                }
                Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, w, h), texels);
            }
            finally
            {
                NativeMemory.Free(texels);
            }
            GlyphsPlaced++;
            slot = new Glyph
            {
                State = GlyphState.Placed,
                X = (short)x,
                Y = (short)y,
                Width = (short)w,
                Height = (short)h,
                OffsetX = (short)info->OffsetX,
                OffsetY = (short)info->OffsetY,
            };
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>The next free spot in the current row, or the start of a new one.</summary>
    private static bool TryReserve(Page page, int w, int h, out int x, out int y)
    {
        if (page.RowX + w > page.Texture.Width)
        {
            page.RowY += page.RowHeight;
            page.RowX = 0;
            page.RowHeight = 0;
        }
        x = page.RowX;
        y = page.RowY;
        if (w > page.Texture.Width || y + h > page.Texture.Height)
        {
            return false;
        }
        page.RowX += w;
        page.RowHeight = Math.Max(page.RowHeight, h);
        return true;
    }

    /// <summary>
    /// Room for a small glyph in the shared texture, which doubles its height when full keeping every glyph
    /// where it is (read back and put at the top of the new one); at the largest height it starts over
    /// empty and the small sizes place their glyphs again as they are drawn.
    /// </summary>
    private bool TryReserveShared(int w, int h, out Page page, out int x, out int y)
    {
        if (_shared is null)
        {
            _shared = new Page();
            NewTexture(_shared, SharedWidth, SharedStartHeight, white: true);
        }
        page = _shared;
        if (TryReserve(page, w, h, out x, out y))
        {
            return true;
        }
        var (width, height) = (page.Texture.Width, page.Texture.Height);
        // Draws still waiting in the batch name the old texture.
        Rlgl.DrawRenderBatchActive();
        var kept = height * 2 <= MaxAtlasSide ? Raylib.LoadImageFromTexture(page.Texture) : default;
        try
        {
            var rows = (page.RowX, page.RowY, page.RowHeight);
            var keep = kept.Data != null && kept.Format == page.Texture.Format && kept.Width == width && kept.Height == height;
            Raylib.UnloadTexture(page.Texture);
            NewTexture(page, width, keep ? height * 2 : height, white: true);
            if (keep)
            {
                Raylib.UpdateTextureRec(page.Texture, new Rectangle(0, 0, width, height), kept.Data);
                (page.RowX, page.RowY, page.RowHeight) = rows;
            }
            else
            {
                foreach (var atlas in _atlases.Values)
                {
                    for (var i = 0; atlas.Own is null && i < _codepoints.Length; i++)
                    {
                        atlas.Glyphs[i].State = atlas.Glyphs[i].State == GlyphState.Placed ? GlyphState.NotYet : atlas.Glyphs[i].State;
                    }
                }
            }
        }
        finally
        {
            if (kept.Data != null)
            {
                Raylib.UnloadImage(kept);
            }
        }
        return TryReserve(page, w, h, out x, out y);
    }

    /// <summary>Doubles a full atlas and places its glyphs again; false past the largest texture we make.</summary>
    private bool Grow(Atlas atlas)
    {
        var own = atlas.Own!;
        var (w, h) = (own.Texture.Width, own.Texture.Height);
        (w, h) = h < w ? (w, h * 2) : (w * 2, h);
        if (w > MaxAtlasSide)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(own.Texture);
        NewTexture(own, w, h, white: false);
        for (var i = 0; i < _codepoints.Length; i++)
        {
            if (atlas.Glyphs[i].State == GlyphState.Placed)
            {
                atlas.Glyphs[i].State = GlyphState.NotYet;
                Place(atlas, i);
            }
        }
        return true;
    }

    /// <summary>
    /// The shipped font where the loaded assembly holds it, read in place: a copy would keep the whole
    /// file resident where the rasteriser only ever touches the few glyphs it draws.
    /// </summary>
    private bool OpenShippedFont()
    {
        using var stream = typeof(TextSystem).Assembly.GetManifestResourceStream(ShippedFontResource);
        if (stream is null || stream.Length is 0 or > int.MaxValue)
        {
            return false;
        }
        _ttfLength = (int)stream.Length;
        if (stream is UnmanagedMemoryStream mapped)
        {
            // Resources of an assembly in the default context stay mapped for the whole run.
            _ttf = mapped.PositionPointer;
            return true;
        }
        _ttf = (byte*)NativeMemory.Alloc((nuint)_ttfLength);
        _ownsTtf = true;
        stream.ReadExactly(new Span<byte>(_ttf, _ttfLength));
        return true;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x2715, 0x25B6]);
        return [.. list];
    }

    /// <summary>Decodes one UTF-8 codepoint; malformed bytes come out as U+FFFD.</summary>
    internal static bool NextCodepoint(ReadOnlySpan<byte> s, ref int i, out int cp)
    {
        if (i >= s.Length || s[i] == 0)
        {
            cp = 0;
            return false;
        }
        // The runtime's decoder: a malformed sequence gives the replacement character and its length.
        System.Text.Rune.DecodeFromUtf8(s[i..], out var rune, out var consumed);
        cp = rune.Value;
        i += Math.Max(1, consumed);
        return true;
    }

    private void FreeTtf()
    {
        if (_ownsTtf)
        {
            NativeMemory.Free(_ttf);
            _ownsTtf = false;
        }
        _ttf = null;
        _ttfLength = 0;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values.Concat(_ready.Values))
        {
            Unload(a);
        }
        _atlases.Clear();
        _ready.Clear();
        if (_shared is not null)
        {
            Raylib.UnloadTexture(_shared.Texture);
            _shared = null;
            _sharedDrawn = false;
        }
        FreeTtf();
    }
}
