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

    /// <summary>Sizes up to this get their own atlas at once: they are cheap and must be sharpest.</summary>
    private const int ExactUpTo = 40;

    /// <summary>Frames in a row a larger size must be drawn before it gets its own atlas.</summary>
    private const int SteadyFrames = 20;

    private static readonly int[] _stockSizes = [48, 56, 64, 72, 84, 96, 112, 128, 148, 172, 200, MaxPixelSize];

    /// <summary>The shipped font, embedded in this assembly (its licence ships beside the game).</summary>
    internal const string ShippedFontResource = "Roarshambo.Fonts.DejaVuSans-Bold.ttf";

    /// <summary>Names the shipped font in the log and in <see cref="FontFile"/>.</summary>
    internal const string ShippedFontName = "DejaVuSans-Bold.ttf (shipped)";

    private readonly int[] _codepoints = BuildCodepoints();
    private readonly Dictionary<int, int> _indexOf = [];
    private readonly Dictionary<int, Atlas> _atlases = [];
    private readonly Dictionary<int, (long Stamp, int Frames)> _sightings = [];
    private float[] _advance = [];
    private byte* _ttf;
    private int _ttfLength;
    private int _fallbackIndex;
    private Font _builtIn;
    private long _stamp;

    private sealed class Atlas
    {
        public Font Font;
        public long LastUsed;
    }

    /// <summary>Measurement cached on a text block until its text changes.</summary>
    private sealed class MeasureCache
    {
        public TextSystem? Owner;
        public int Version = -1;
        public float Size;
        public Vector2 Result;
    }

    public TextSystem(Log log, bool builtInOnly = false)
    {
        var bytes = builtInOnly ? null : ShippedFont();
        if (bytes is not null)
        {
            _ttf = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            _ttfLength = bytes.Length;
            bytes.CopyTo(new Span<byte>(_ttf, bytes.Length));
            var reference = LoadAtlas(ReferenceSize);
            if (reference.GlyphCount == _codepoints.Length && reference.Texture.Id != 0)
            {
                _advance = new float[_codepoints.Length];
                for (var i = 0; i < _codepoints.Length; i++)
                {
                    _advance[i] = reference.Glyphs[i].AdvanceX / (float)ReferenceSize;
                }
                _atlases[ReferenceSize] = new Atlas { Font = reference };
                FontFile = ShippedFontName;
            }
            else
            {
                Raylib.UnloadFont(reference);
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

    public Vector2 Measure(TextBlock text, float size)
    {
        if (text.BackendCache is not MeasureCache cache)
        {
            cache = new MeasureCache();
            text.BackendCache = cache;
        }
        if (cache.Owner == this && cache.Version == text.Version && cache.Size == size)
        {
            return cache.Result;
        }
        cache.Owner = this;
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
        var font = AtlasFor(px, out var atlasPx);
        var glyphScale = windowSize > MaxPixelSize || atlasPx != px ? windowSize / atlasPx : 1f;
        var pad = font.GlyphPadding;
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
                var rec = font.Recs[index];
                var glyph = font.Glyphs[index];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var x = MathF.Round(originX + pen + (glyph.OffsetX - pad) * glyphScale);
                var y = top + (glyph.OffsetY - pad) * glyphScale;
                Raylib.DrawTexturePro(font.Texture, src, new Rectangle(x, y, src.Width * glyphScale, src.Height * glyphScale), Vector2.Zero, 0, color);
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
    private Font AtlasFor(int px, out int atlasPx)
    {
        atlasPx = px;
        if (_atlases.TryGetValue(px, out var atlas))
        {
            atlas.LastUsed = _stamp;
            return atlas.Font;
        }
        if (px > ExactUpTo)
        {
            ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(_sightings, px, out _);
            if (seen.Stamp != _stamp)
            {
                // Frames in a row: a size an animation passes through again and again (a countdown's pop
                // every turn) never counts up to an atlas of its own, which would cost a frame mid-play.
                seen.Frames = seen.Stamp == _stamp - 1 ? seen.Frames + 1 : 1;
                seen.Stamp = _stamp;
            }
            if (seen.Frames < SteadyFrames)
            {
                atlasPx = StockSize(px);
                if (!_atlases.TryGetValue(atlasPx, out atlas))
                {
                    atlas = Add(atlasPx);
                }
                atlas.LastUsed = _stamp;
                return atlas.Font;
            }
        }
        return Add(px).Font;
    }

    private Atlas Add(int px)
    {
        if (_atlases.Count >= MaxAtlases)
        {
            EvictOldest();
        }
        var atlas = new Atlas { Font = LoadAtlas(px), LastUsed = _stamp };
        _atlases[px] = atlas;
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
            if (key != ReferenceSize && a.LastUsed < oldest)
            {
                oldest = a.LastUsed;
                oldestKey = key;
            }
        }
        if (oldestKey >= 0 && _atlases.Remove(oldestKey, out var gone))
        {
            Raylib.UnloadFont(gone.Font);
        }
    }

    private Font LoadAtlas(int px)
    {
        fixed (int* cps = _codepoints)
        {
            var ext = ".ttf"u8;
            fixed (byte* e = ext)
            {
                var buffer = stackalloc sbyte[5];
                for (var i = 0; i < 4; i++)
                {
                    buffer[i] = (sbyte)e[i];
                }
                buffer[4] = 0;
                var font = Raylib.LoadFontFromMemory(buffer, _ttf, _ttfLength, px, cps, _codepoints.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                // The library keeps a copy of every glyph's pixels beside the atlas, for drawing text into
                // images on the processor; text here is only ever drawn from the atlas, so they go.
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    Raylib.UnloadImage(font.Glyphs[i].Image);
                    font.Glyphs[i].Image = default;
                }
                return font;
            }
        }
    }

    private static byte[]? ShippedFont()
    {
        using var stream = typeof(TextSystem).Assembly.GetManifestResourceStream(ShippedFontResource);
        if (stream is null)
        {
            return null;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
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
        if (_ttf != null)
        {
            NativeMemory.Free(_ttf);
            _ttf = null;
            _ttfLength = 0;
        }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
        {
            Raylib.UnloadFont(a.Font);
        }
        _atlases.Clear();
        FreeTtf();
    }
}
