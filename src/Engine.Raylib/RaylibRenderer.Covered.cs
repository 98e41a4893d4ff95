using System.Numerics;
using Roarshambo.Engine.Rendering;
using EColor = Roarshambo.Engine.Rendering.Color;

namespace Roarshambo.Engine.Raylib;

// A backdrop paints from the back, and most of each layer is an opaque body the next layer hides.
// Its calls are held back, then each is drawn only where no later opaque call paints over it: the
// software rasteriser fills every pixel it is given, and a landscape covers the window four times over.
internal sealed partial class RaylibRenderer
{
    private enum CallKind : byte { Rect, Circle, Picture }

    private struct LayerCall
    {
        public CallKind Kind;
        public Picture? Picture;
        public RectF Rect;
        public EColor Color;
        public float Rotation;
        public bool Flip;
        public Vector2 Center;
        public float Radius;

        /// <summary>Where it shows: -1 everywhere, else <see cref="Clips"/> window rectangles from <see cref="FirstClip"/>.</summary>
        public int FirstClip;

        public int Clips;
    }

    /// <summary>Columns checked together for what is hidden; neighbours are merged while that draws little more.</summary>
    private const int StripWidth = 16;

    /// <summary>
    /// Pixels drawn needlessly that cost less than one more clipped draw: a batch flush and a scissor cost the
    /// software rasteriser's caller about a quarter of a millisecond, about what this many pixels cost its threads.
    /// </summary>
    private const int MergeLoss = 16384;

    /// <summary>Keeps a picture's covering edge this many of its texels and window pixels below where it turns opaque.</summary>
    private const float TexelMargin = 1f;

    private const float PixelMargin = 1f;

    /// <summary>Edges within this of a pixel centre count as missing it, so rounding never claims a pixel that is not painted.</summary>
    private const float EdgeEpsilon = 1e-3f;

    private readonly CoverMap _cover = new();
    private LayerCall[] _calls = new LayerCall[64];
    private int _callCount;
    private RectF[] _callClips = new RectF[256];
    private int _callClipCount;
    private bool _recording;
    private long _planUnderCover;

    /// <summary>
    /// Leave out of a backdrop's calls what later opaque calls paint over. Off in a multisampled window, where
    /// a pixel whose centre is covered may still show what is under it at its edge samples.
    /// </summary>
    internal bool HideCovered { get; set; } = true;

    /// <summary>Window pixels the last backdrop's calls left out because later ones covered them (tests check there are some).</summary>
    internal long PixelsLeftOut { get; private set; }

    /// <summary>Of those, the pixels left out under later opaque calls (the rest lay in clear rows of pictures).</summary>
    internal long PixelsUnderCover { get; private set; }

    /// <summary>
    /// Every layer of a backdrop drawn the way the game's window draws it when the view moves (the benchmark's
    /// replay does the same work).
    /// </summary>
    internal void DrawBackdropLayerByLayer(Backdrop backdrop, in WorldView view, EColor under)
    {
        PixelsLeftOut = PixelsUnderCover = 0;
        DrawLayers(backdrop, view, under, BackdropLayers.All);
    }

    private void DrawLayers(Backdrop backdrop, in WorldView view, EColor under, BackdropLayers which)
    {
        var canvas = new RectF(0, 0, Camera.CanvasWidth, Camera.CanvasHeight);
        if (!HideCovered || _recording)
        {
            FillRect(canvas, under);
            backdrop.DrawLayers(this, view, which);
            return;
        }
        _recording = true;
        try
        {
            FillRect(canvas, under);
            backdrop.DrawLayers(this, view, which);
        }
        finally
        {
            DrawRecorded();
            _recording = false;
        }
    }

    private void Record(in LayerCall call)
    {
        if (_callCount == _calls.Length)
        {
            Array.Resize(ref _calls, _calls.Length * 2);
        }
        _calls[_callCount++] = call;
    }

    /// <summary>A call that is not held back: what was held is drawn first, in order.</summary>
    private void Unrecorded()
    {
        if (_recording)
        {
            DrawRecorded();
        }
    }

    private void DrawRecorded()
    {
        var n = _callCount;
        if (n == 0)
        {
            return;
        }
        var was = _recording;
        _recording = false;
        try
        {
            var region = ScissorNow();
            _cover.Reset(_view.WindowWidth, _view.WindowHeight);
            _callClipCount = 0;
            // From the front: each call learns what the later ones cover, then adds what it covers itself.
            for (var i = n - 1; i >= 0; i--)
            {
                ref var call = ref _calls[i];
                Plan(ref call, region);
                AddCover(call, region);
            }
            _notingLayerKinds = ComposeBackdrops;
            for (var i = 0; i < n; i++)
            {
                ref readonly var call = ref _calls[i];
                if (call.FirstClip < 0)
                {
                    Make(call);
                    continue;
                }
                for (var c = 0; c < call.Clips; c++)
                {
                    PushWindowClip(_callClips[call.FirstClip + c]);
                    Make(call);
                    PopClipNow();
                }
            }
        }
        finally
        {
            _notingLayerKinds = false;
            for (var i = 0; i < n; i++)
            {
                _calls[i].Picture = null;
            }
            _callCount = 0;
            _recording = was;
        }
    }

    private void Make(in LayerCall call)
    {
        switch (call.Kind)
        {
            case CallKind.Rect:
                FillRect(call.Rect, call.Color);
                break;
            case CallKind.Circle:
                FillCircle(call.Center, call.Radius, call.Color);
                break;
            default:
                DrawPicture(call.Picture!, call.Rect, call.Color, call.Rotation, call.Flip);
                break;
        }
    }

    /// <summary>The scissor in force, in whole window pixels.</summary>
    private (int X0, int Y0, int X1, int Y1) ScissorNow()
    {
        var r = _clipDepth > 0 ? _clips[Math.Min(_clipDepth, MaxClipDepth) - 1] : _view.CanvasArea;
        return ((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Right), (int)MathF.Ceiling(r.Bottom));
    }

    /// <summary>Where a call may touch pixels, rounded outwards; false when unknown (turned pictures).</summary>
    private bool Bounds(in LayerCall call, out (int X0, int Y0, int X1, int Y1) box)
    {
        box = default;
        RectF r;
        switch (call.Kind)
        {
            case CallKind.Circle:
                var c = P(call.Center);
                var rad = MathF.Abs(call.Radius * _view.Scale) + 1;
                r = new RectF(c.X - rad, c.Y - rad, 2 * rad, 2 * rad);
                break;
            case CallKind.Picture when call.Rotation != 0:
                return false;
            default:
                r = _view.ToWindow(call.Rect);
                break;
        }
        var x0 = MathF.Min(r.X, r.Right);
        var x1 = MathF.Max(r.X, r.Right);
        var y0 = MathF.Min(r.Y, r.Bottom);
        var y1 = MathF.Max(r.Y, r.Bottom);
        if (!(float.IsFinite(x0) && float.IsFinite(x1) && float.IsFinite(y0) && float.IsFinite(y1)))
        {
            return false;
        }
        box = ((int)MathF.Floor(Math.Clamp(x0, -1e6f, 1e6f)), (int)MathF.Floor(Math.Clamp(y0, -1e6f, 1e6f)),
            (int)MathF.Ceiling(Math.Clamp(x1, -1e6f, 1e6f)), (int)MathF.Ceiling(Math.Clamp(y1, -1e6f, 1e6f)));
        return true;
    }

    /// <summary>Splits the call's box into the window rectangles later calls leave showing.</summary>
    private void Plan(ref LayerCall call, (int X0, int Y0, int X1, int Y1) region)
    {
        call.FirstClip = -1;
        call.Clips = 0;
        if (!Bounds(call, out var box))
        {
            return;
        }
        var x0 = Math.Max(box.X0, region.X0);
        var x1 = Math.Min(box.X1, region.X1);
        var y0 = Math.Max(box.Y0, region.Y0);
        var y1 = Math.Min(box.Y1, region.Y1);
        if (x0 >= x1 || y0 >= y1)
        {
            // Outside the scissor: draws nothing either way.
            return;
        }
        var first = _callClipCount;
        _planUnderCover = 0;
        var clearRows = ClearRows(call, out var band);
        var boxArea = (long)(x1 - x0) * (y1 - y0);
        var drawn = 0L;
        // A run of strips drawn with one clip: from the highest painted row, less the rows hidden in all of them.
        var runX = x0;
        var runW = Math.Min(StripWidth, x1 - x0);
        var runTop = PaintedFrom(band, clearRows, x0, x0 + runW, y0);
        var (runHidTop, runHidBottom) = Rows(_cover.Hidden(x0, x0 + runW), runTop, y1);
        var runSeparate = Drawn(runTop, runHidTop, runHidBottom, y1) * runW;
        for (var x = x0 + runW; x < x1; x += StripWidth)
        {
            var w = Math.Min(StripWidth, x1 - x);
            var top = PaintedFrom(band, clearRows, x, x + w, y0);
            var (hidTop, hidBottom) = Rows(_cover.Hidden(x, x + w), top, y1);
            var separate = Drawn(top, hidTop, hidBottom, y1) * w;
            var bothTop = Math.Min(runTop, top);
            var (bothHidTop, bothHidBottom) = Rows((Math.Max(runHidTop, hidTop), Math.Min(runHidBottom, hidBottom)), bothTop, y1);
            var merged = Drawn(bothTop, bothHidTop, bothHidBottom, y1) * (x + w - runX);
            if (merged - runSeparate - separate <= MergeLoss)
            {
                (runTop, runHidTop, runHidBottom, runSeparate) = (bothTop, bothHidTop, bothHidBottom, merged);
                continue;
            }
            drawn += Emit(runX, x, runTop, runHidTop, runHidBottom, y1);
            (runX, runTop, runHidTop, runHidBottom, runSeparate) = (x, top, hidTop, hidBottom, separate);
        }
        drawn += Emit(runX, x1, runTop, runHidTop, runHidBottom, y1);
        var count = _callClipCount - first;
        if (count > 0 && boxArea - drawn <= MergeLoss)
        {
            // Too little left out to be worth clipping: drawn whole.
            _callClipCount = first;
            return;
        }
        PixelsLeftOut += boxArea - drawn;
        PixelsUnderCover += _planUnderCover;
        call.FirstClip = first;
        call.Clips = count;
    }

    private static long Drawn(int top, int hiddenTop, int hiddenBottom, int y1) => Math.Max(0, y1 - top) - Math.Max(0, hiddenBottom - hiddenTop);

    /// <summary>The picture's clear rows per texel column, and where its quad lies; null when it has none to skip.</summary>
    private ushort[]? ClearRows(in LayerCall call, out ClearBand band)
    {
        band = default;
        if (call.Kind != CallKind.Picture || call.Rotation != 0 || call.Rect.Width <= 0 || call.Rect.Height <= 0
            || call.Picture!.BackendHandle is not PictureTexture { ClearAbove: { } rows } handle || handle.Texture.Mipmaps > 1)
        {
            return null;
        }
        band = new ClearBand(_view.ToWindow(call.Rect), handle.Texture.Width, handle.Texture.Height, call.Flip);
        return rows;
    }

    private readonly record struct ClearBand(RectF Quad, int TextureWidth, int TextureHeight, bool Flip);

    /// <summary>The first row of columns [x0, x1) the picture may paint: above it every texel read is fully clear.</summary>
    private static int PaintedFrom(in ClearBand band, ushort[]? clear, int x0, int x1, int y0)
    {
        if (clear is null)
        {
            return y0;
        }
        var r = band.Quad;
        // The texels read across the strip run from those at its first column to those at its last.
        var (a0, a1) = TexelColumns(x0, r, band.TextureWidth, band.Flip);
        var (b0, b1) = TexelColumns(x1 - 1, r, band.TextureWidth, band.Flip);
        int first = band.TextureHeight;
        for (var k = Math.Min(a0, b0); k <= Math.Max(a1, b1); k++)
        {
            first = Math.Min(first, clear[k]);
        }
        // Both texel rows read lie above the first painted one, with a texel and a pixel to spare.
        var from = (int)MathF.Floor(r.Y + (first - 0.5f - TexelMargin) * (r.Height / band.TextureHeight) - 0.5f - PixelMargin);
        return Math.Max(from, y0);
    }

    /// <summary>The texel columns filtering reads for window column c (the two around it, one more either side for rounding).</summary>
    private static (int K0, int K1) TexelColumns(int c, RectF quad, int textureWidth, bool flip)
    {
        var u = (c + 0.5f - quad.X) * (textureWidth / quad.Width);
        if (flip)
        {
            u = textureWidth - u;
        }
        var k = (int)MathF.Floor(u - 0.5f);
        return (Math.Clamp(k - 1, 0, textureWidth - 1), Math.Clamp(k + 2, 0, textureWidth - 1));
    }

    private static (int Top, int Bottom) Rows((int Top, int Bottom) hidden, int y0, int y1)
    {
        var top = Math.Max(hidden.Top, y0);
        var bottom = Math.Min(hidden.Bottom, y1);
        return top < bottom ? (top, bottom) : (0, 0);
    }

    /// <summary>Columns [x0, x1) from row top down, less the hidden rows; returns the pixels drawn.</summary>
    private long Emit(int x0, int x1, int top, int hiddenTop, int hiddenBottom, int y1)
    {
        if (hiddenTop >= hiddenBottom)
        {
            AddClip(x0, top, x1, y1);
            return (long)(x1 - x0) * Math.Max(0, y1 - top);
        }
        AddClip(x0, top, x1, hiddenTop);
        AddClip(x0, hiddenBottom, x1, y1);
        _planUnderCover += (long)(x1 - x0) * (hiddenBottom - hiddenTop);
        return (long)(x1 - x0) * Drawn(top, hiddenTop, hiddenBottom, y1);
    }

    private void AddClip(int x0, int y0, int x1, int y1)
    {
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }
        if (_callClipCount == _callClips.Length)
        {
            Array.Resize(ref _callClips, _callClips.Length * 2);
        }
        _callClips[_callClipCount++] = new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Marks the pixels the call paints fully opaque, whatever is under them.</summary>
    private void AddCover(in LayerCall call, (int X0, int Y0, int X1, int Y1) region)
    {
        if (call.Color.A != 255 || call.Kind == CallKind.Circle || (call.Kind == CallKind.Picture && call.Rotation != 0))
        {
            return;
        }
        if (call.Rect.Width <= 0 || call.Rect.Height <= 0 || !float.IsFinite(call.Rect.X + call.Rect.Y + call.Rect.Width + call.Rect.Height))
        {
            return;
        }
        var r = _view.ToWindow(call.Rect);
        // A pixel is painted when its centre lies inside the quad (left and top edges included).
        // Only inside the scissor: nothing in this batch draws outside it.
        var c0 = (int)MathF.Ceiling(MathF.Max(r.X - 0.5f + EdgeEpsilon, region.X0));
        var c1 = (int)MathF.Floor(MathF.Min(r.Right - 0.5f - EdgeEpsilon, region.X1 - 1));
        var bottom = (int)MathF.Ceiling(MathF.Min(r.Bottom - 0.5f - EdgeEpsilon, _cover.Height));
        if (call.Kind == CallKind.Rect)
        {
            var from = (int)MathF.Ceiling(MathF.Max(r.Y - 0.5f + EdgeEpsilon, -1));
            if (c0 <= c1)
            {
                _cover.Cover(c0, c1 + 1, from, bottom);
            }
            return;
        }
        if (call.Picture!.BackendHandle is not PictureTexture { OpaqueFrom: { } rows } handle || handle.Texture.Mipmaps > 1)
        {
            // Without mipmaps the texture is filtered from its four nearest texels only; with them, from farther.
            return;
        }
        var tw = handle.Texture.Width;
        var th = handle.Texture.Height;
        var rowPixels = r.Height / th;
        var texelsPerPixel = tw / r.Width;
        // Neighbouring columns mostly read the same texels, so their covered rows are worked out once and
        // handed to the map a run of columns at a time.
        var read = handle.OpaqueFromRead ??= OpaqueFromRead(rows, tw);
        var lastFrom = -1;
        var top = NoCover;
        var runStart = c0;
        var runTop = NoCover;
        for (var c = c0; c <= c1; c++)
        {
            // As TexelColumns, column by column: the rounding must match it exactly.
            var u = (c + 0.5f - r.X) * texelsPerPixel;
            if (call.Flip)
            {
                u = tw - u;
            }
            var k = (int)MathF.Floor(u - 0.5f);
            int opaqueFrom = read[Math.Clamp(k, -2, tw + 1) + 2];
            if (opaqueFrom != lastFrom)
            {
                lastFrom = opaqueFrom;
                // The two texel rows read must both be opaque ones, with a texel and a pixel to spare.
                top = opaqueFrom >= th ? NoCover : (int)MathF.Ceiling(r.Y + (opaqueFrom + 0.5f + TexelMargin) * rowPixels - 0.5f + PixelMargin);
            }
            if (top != runTop)
            {
                CoverRun(runStart, c, runTop, bottom);
                (runStart, runTop) = (c, top);
            }
        }
        CoverRun(runStart, c1 + 1, runTop, bottom);
    }

    /// <summary>
    /// Per texel column k (from -2, at index k + 2, to the width + 1), the row from which every texel column
    /// a window column centred on k reads (<see cref="TexelColumns"/>: k - 1 to k + 2, clamped) is opaque.
    /// </summary>
    private static ushort[] OpaqueFromRead(ushort[] rows, int tw)
    {
        var read = new ushort[tw + 4];
        for (var k = -2; k <= tw + 1; k++)
        {
            ushort from = 0;
            for (var t = Math.Clamp(k - 1, 0, tw - 1); t <= Math.Clamp(k + 2, 0, tw - 1); t++)
            {
                from = Math.Max(from, rows[t]);
            }
            read[k + 2] = from;
        }
        return read;
    }

    /// <summary>A column whose texels are not all opaque down to the bottom covers nothing.</summary>
    private const int NoCover = int.MaxValue;

    private void CoverRun(int x0, int x1, int top, int bottom)
    {
        if (top != NoCover)
        {
            _cover.Cover(x0, x1, top, bottom);
        }
    }

    private void PopClipNow()
    {
        if (_clipDepth == 0)
        {
            return;
        }
        _clipDepth--;
        var top = _clipDepth > 0 ? _clips[Math.Min(_clipDepth, MaxClipDepth) - 1] : _view.CanvasArea;
        ApplyScissor(top);
    }
}
