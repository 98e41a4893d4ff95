using System.Numerics;
using Raylib_cs;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Rendering;
using EColor = Roarshambo.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Roarshambo.Engine.Raylib;

// Inside the namespace, so the window library's class wins over this namespace's own last name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws canvas calls straight into the window: every point goes through the letterbox mapping, so
/// shapes and text are rasterised at the window's own resolution (sharp at any size, antialiased by
/// the window's multisampling) instead of being drawn small and stretched.
/// </summary>
/// <summary>Counts of the costly one-off work a window does on the frame that first needs it.</summary>
public readonly record struct RenderWork(int AtlasesMade, int GlyphsPlaced, int PicturesUploaded, int StillCompositions)
{
    public static RenderWork operator -(RenderWork a, RenderWork b) =>
        new(a.AtlasesMade - b.AtlasesMade, a.GlyphsPlaced - b.GlyphsPlaced, a.PicturesUploaded - b.PicturesUploaded, a.StillCompositions - b.StillCompositions);

    public bool Any => AtlasesMade != 0 || GlyphsPlaced != 0 || PicturesUploaded != 0 || StillCompositions != 0;
}

internal sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private const int MaxClipDepth = 32;

    private TextSystem _text;
    private readonly List<PictureTexture> _uploaded = [];
    private readonly RectF[] _clips = new RectF[MaxClipDepth];
    private int _clipDepth;
    private Letterbox _view = Letterbox.Fit((int)Camera.CanvasWidth, (int)Camera.CanvasHeight);

    private sealed class PictureTexture
    {
        public Texture2D Texture;

        /// <summary>Every pixel fully opaque: drawn untinted it hides what is under it, so blending adds nothing.</summary>
        public bool Opaque;

        /// <summary>A texture belongs to one window; a picture kept across windows is uploaded again.</summary>
        public RaylibRenderer? Owner;

        /// <summary>Per texel column, the row from which it is opaque down to the bottom (null: no column is).</summary>
        public ushort[]? OpaqueFrom;

        /// <summary>Per texel column, the rows at the top with nothing in them (null: no column has any).</summary>
        public ushort[]? ClearAbove;

        /// <summary><see cref="OpaqueFrom"/> over the texel columns each column's filtering reads, made on first use.</summary>
        public ushort[]? OpaqueFromRead;
    }

    public RaylibRenderer(Log log, bool mipmaps, bool builtInFont = false)
    {
        _log = log;
        _text = new TextSystem(log, builtInFont);
        _mipmaps = mipmaps;
    }

    /// <summary>Pictures get mipmaps (smooth when drawn small); a software renderer pays too much for them.</summary>
    private readonly bool _mipmaps;

    public TextSystem Text => _text;

    /// <summary>Draws and measures text with another text system from now on (tests compare the fonts).</summary>
    internal TextSystem SwapText(TextSystem text)
    {
        var old = _text;
        _text = text;
        return old;
    }

    public Letterbox View => _view;

    public int PicturesUploaded => _uploaded.Count;

    /// <summary>What this window has made so far that a frame pays for when it is first needed.</summary>
    public RenderWork Work => new(_text.AtlasesMade, _text.GlyphsPlaced, _uploaded.Count, Compositions);

    /// <summary>Whether this window holds the picture's texture already.</summary>
    internal bool HasTexture(Picture picture) => picture.BackendHandle is PictureTexture t && ReferenceEquals(t.Owner, this);

    internal void BeginFrame(in Letterbox view)
    {
        _view = view;
        _clipDepth = 0;
        _blendOff = false;
        _text.BeginFrame();
        _text.PrepareSome(view);
        ApplyScissor(view.CanvasArea);
    }

    internal void EndFrame()
    {
        MakeNotedPrograms();
        Blended();
        _clipDepth = 0;
        Raylib.EndScissorMode();
        _releasedBytes += Picture.TakeLetGo();
        if (_releasedBytes >= CollectAfterReleasing)
        {
            // Pixel and sample arrays are large objects, collected only with the oldest generation, which a
            // game that allocates almost nothing may not see for a long time; collect once, and give the
            // memory back (painting at a first start leaves a heap several times what is kept).
            var released = _releasedBytes;
            _releasedBytes = 0;
            var paused = GC.GetTotalPauseDuration();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.GiveBackFree();
            _log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Pixels and samples let go once uploaded to the window and the sound output, or saved ({released / 1048576.0:F1} MB; {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms collecting)."));
        }
    }

    private readonly Log _log;

    /// <summary>Bytes of pixels and samples let go since the last collection that was asked for.</summary>
    private long _releasedBytes;

    /// <summary>Counts arrays let go elsewhere (the sound device's samples) toward the next collection; main thread.</summary>
    internal void LetGo(long bytes) => _releasedBytes += bytes;

    private const long CollectAfterReleasing = 4L << 20;

    private static RColor C(EColor c) => new(c.R, c.G, c.B, c.A);

    private Vector2 P(Vector2 canvas) => new(canvas.X * _view.Scale + _view.OffsetX, canvas.Y * _view.Scale + _view.OffsetY);

    private Rectangle R(RectF r) => new(r.X * _view.Scale + _view.OffsetX, r.Y * _view.Scale + _view.OffsetY, r.Width * _view.Scale, r.Height * _view.Scale);

    public Vector2 Measure(TextBlock text, float size) => _text.Measure(text, size);

    /// <summary>No text smaller than this many window pixels, however small the window.</summary>
    public const float MinReadablePixels = 12f;

    public float MinTextSize => _view.Scale > 0 ? MinReadablePixels / _view.Scale : 0;

    public void FillRect(RectF rect, EColor color)
    {
        if (_recording)
        {
            Record(new LayerCall { Kind = CallKind.Rect, Rect = rect, Color = color });
            return;
        }
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        if (OutsideClip(rect))
        {
            return;
        }
        var r = R(rect);
        ShapesFor();
        BlendFor(color.A == 255 && r.Width * r.Height >= UnblendedArea, _shapes);
        NoteLayerKind(_shapes);
        Raylib.DrawRectangleRec(r, C(color));
    }

    public void FillRoundedRect(RectF rect, float radius, EColor color)
    {
        Unrecorded();
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        Blended();
        var r = R(rect);
        ShapesFor();
        var px = radius * _view.Scale;
        if (px < 0.5f)
        {
            Raylib.DrawRectangleRec(r, C(color));
            return;
        }
        Raylib.DrawRectangleRounded(r, Roundness(r, px), 0, C(color));
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, EColor color)
    {
        Unrecorded();
        if (color.A == 0 || thickness <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        Blended();
        // The library strokes outside the rectangle it is given; centre the line on the edge instead.
        var t = thickness * _view.Scale;
        var r = R(rect);
        ShapesFor();
        var inner = new Rectangle(r.X + t / 2, r.Y + t / 2, MathF.Max(0, r.Width - t), MathF.Max(0, r.Height - t));
        var px = MathF.Max(0, radius * _view.Scale - t / 2);
        if (px < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X - t / 2, r.Y - t / 2, r.Width + t, r.Height + t), t, C(color));
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, px), 0, t, C(color));
    }

    private static float Roundness(Rectangle r, float radiusPx)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2f * radiusPx / shorter, 0f, 1f);
    }

    private int Segments(float radiusPx) => Math.Clamp((int)(radiusPx * 0.6f), 12, 96);

    public void FillCircle(Vector2 center, float radius, EColor color)
    {
        if (_recording)
        {
            Record(new LayerCall { Kind = CallKind.Circle, Center = center, Radius = radius, Color = color });
            return;
        }
        if (color.A == 0 || radius <= 0)
        {
            return;
        }
        Blended();
        var px = radius * _view.Scale;
        ShapesFor();
        NoteLayerKind(_shapes);
        Raylib.DrawCircleSector(P(center), px, 0, 360, Segments(px), C(color));
    }

    public void FillEllipse(Vector2 center, Vector2 radii, EColor color)
    {
        Unrecorded();
        if (color.A == 0 || radii.X <= 0 || radii.Y <= 0)
        {
            return;
        }
        Blended();
        var c = P(center);
        var rx = radii.X * _view.Scale;
        var ry = radii.Y * _view.Scale;
        var n = Segments(MathF.Max(rx, ry));
        ShapesFor();
        var points = stackalloc Vector2[n + 2];
        points[0] = c;
        for (var i = 0; i <= n; i++)
        {
            var a = i * MathF.Tau / n;
            points[i + 1] = new Vector2(c.X + MathF.Cos(a) * rx, c.Y - MathF.Sin(a) * ry);
        }
        Raylib.DrawTriangleFan(points, n + 2, C(color));
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, EColor color)
    {
        Unrecorded();
        if (color.A == 0 || outerRadius <= 0 || !float.IsFinite(startDegrees) || !float.IsFinite(endDegrees) || startDegrees == endDegrees)
        {
            return;
        }
        Blended();
        var c = P(center);
        var outer = outerRadius * _view.Scale;
        var inner = MathF.Max(0, innerRadius * _view.Scale);
        ShapesFor();
        // Ours run clockwise from 12 o'clock; the library's run clockwise (y down) from 3 o'clock.
        var start = startDegrees - 90f;
        var end = endDegrees - 90f;
        var segments = Math.Max(4, (int)(Segments(outer) * MathF.Min(1f, MathF.Abs(end - start) / 360f)));
        if (inner < 0.5f)
        {
            Raylib.DrawCircleSector(c, outer, start, end, segments, C(color));
        }
        else
        {
            Raylib.DrawRing(c, inner, outer, start, end, segments, C(color));
        }
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        Unrecorded();
        if (color.A == 0)
        {
            return;
        }
        Blended();
        var pa = P(a);
        var pb = P(b);
        var pc = P(c);
        // The library culls triangles wound the other way (if culling is on): put every one in its order.
        var cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross > 0)
        {
            (pb, pc) = (pc, pb);
        }
        ShapesFor();
        Raylib.DrawTriangle(pa, pb, pc, C(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, EColor color)
    {
        Unrecorded();
        if (color.A == 0 || thickness <= 0)
        {
            return;
        }
        Blended();
        var start = P(from);
        var end = P(to);
        var thick = MathF.Max(1f, thickness * _view.Scale);
        if (!ShapesFromText)
        {
            Raylib.DrawLineEx(start, end, thick, C(color));
            return;
        }
        // The library's line is two triangles with no texture, so it went to the driver as a draw of its own
        // (and the first one in a battle made the software driver build a program mid-frame). The same
        // corners as a quad from the shapes' white cell go with the shapes and texts around it.
        var delta = end - start;
        var length = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y);
        if (length <= 0)
        {
            return;
        }
        var scale = thick / (2 * length);
        var radius = new Vector2(-scale * delta.Y, scale * delta.X);
        ShapesFor();
        var rect = _shapes.Id == _libraryShapes.Id ? _libraryShapesRect : TextSystem.WhiteTexels;
        Rlgl.SetTexture(_shapes.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f((rect.X + rect.Width / 2) / _shapes.Width, (rect.Y + rect.Height / 2) / _shapes.Height);
        // The library's strip is the triangles (end-, start-, start+) and (end+, end-, start+): a quad's
        // two are (1st, 2nd, 3rd) and (1st, 3rd, 4th), so it starts at end-.
        Rlgl.Vertex2f(end.X - radius.X, end.Y - radius.Y);
        Rlgl.Vertex2f(start.X - radius.X, start.Y - radius.Y);
        Rlgl.Vertex2f(start.X + radius.X, start.Y + radius.Y);
        Rlgl.Vertex2f(end.X + radius.X, end.Y + radius.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawPicture(Picture picture, RectF dest, EColor tint, float rotationDegrees = 0, bool flipX = false)
    {
        if (_recording)
        {
            Record(new LayerCall { Kind = CallKind.Picture, Picture = picture, Rect = dest, Color = tint, Rotation = rotationDegrees, Flip = flipX });
            return;
        }
        if (tint.A == 0 || dest.Width == 0 || dest.Height == 0)
        {
            return;
        }
        var handle = HandleOf(picture);
        if (rotationDegrees == 0 && OutsideClip(dest))
        {
            return;
        }
        var tex = handle.Texture;
        var w = dest.Width * _view.Scale;
        var h = dest.Height * _view.Scale;
        BlendFor(handle.Opaque && tint.A == 255 && MathF.Abs(w * h) >= UnblendedArea, tex);
        NoteLayerKind(tex);
        var pivot = picture.Pivot;
        if (flipX)
        {
            pivot.X = 1f - pivot.X;
        }
        var origin = new Vector2(pivot.X * w, pivot.Y * h);
        var at = P(dest.Position) + origin;
        var src = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), origin, rotationDegrees, C(tint));
    }

    public void DrawPictureFilled(Picture picture, RectF dest, EColor tint, FillMethod method, float amount)
    {
        Unrecorded();
        amount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        if (tint.A == 0 || amount <= 0 || dest.Width <= 0 || dest.Height <= 0)
        {
            return;
        }
        Blended();
        if (method == FillMethod.None || amount >= 1f)
        {
            DrawPicture(picture, dest, tint);
            return;
        }
        var tex = TextureOf(picture);
        var d = R(dest);
        switch (method)
        {
            case FillMethod.Horizontal:
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * amount, tex.Height),
                    new Rectangle(d.X, d.Y, d.Width * amount, d.Height), Vector2.Zero, 0, C(tint));
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up, as bars and gauges do.
                Raylib.DrawTexturePro(tex, new Rectangle(0, tex.Height * (1 - amount), tex.Width, tex.Height * amount),
                    new Rectangle(d.X, d.Y + d.Height * (1 - amount), d.Width, d.Height * amount), Vector2.Zero, 0, C(tint));
                break;
            default:
                DrawRadial(tex, d, tint, amount);
                break;
        }
    }

    /// <summary>A clockwise sweep from 12 o'clock: a fan from the centre to the rectangle's edge.</summary>
    private static void DrawRadial(Texture2D tex, Rectangle d, EColor tint, float amount)
    {
        var hw = d.Width / 2;
        var hh = d.Height / 2;
        var sweep = amount * MathF.Tau;
        var corner = MathF.Atan2(hw, hh);
        Span<float> angles = stackalloc float[6];
        var n = 0;
        angles[n++] = 0;
        foreach (var a in (ReadOnlySpan<float>)[corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner])
        {
            if (a < sweep)
            {
                angles[n++] = a;
            }
        }
        angles[n++] = sweep;
        var cx = d.X + hw;
        var cy = d.Y + hh;
        // Textured quads, the way the library draws its own textures (a mode change would drop the
        // texture); each triangle is a quad with its last corner doubled.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i + 1 < n; i++)
        {
            var (x0, y0) = Edge(angles[i]);
            var (x1, y1) = Edge(angles[i + 1]);
            Vertex(cx, cy, 0, 0);
            Vertex(cx, cy, x1, y1);
            Vertex(cx, cy, x0, y0);
            Vertex(cx, cy, x0, y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        (float X, float Y) Edge(float angle)
        {
            var dx = MathF.Sin(angle);
            var dy = -MathF.Cos(angle);
            var t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return (dx * t, dy * t);
        }

        void Vertex(float x, float y, float ox, float oy)
        {
            Rlgl.TexCoord2f(0.5f + ox / (2 * hw), 0.5f + oy / (2 * hh));
            Rlgl.Vertex2f(x + ox, y + oy);
        }
    }

    public void DrawText(TextBlock text, Vector2 position, float size, EColor color) => DrawText(text, position, size, color, TextAlign.Left);

    public void DrawText(TextBlock text, Vector2 position, float size, EColor color, TextAlign lineAlign)
    {
        Unrecorded();
        if (color.A == 0 || text.Chars.IsEmpty)
        {
            return;
        }
        Blended();
        _text.Draw(text, position, size, C(color), _view, lineAlign);
    }

    public void PushClip(RectF rect)
    {
        Unrecorded();
        PushWindowClip(_view.ToWindow(rect));
    }

    private void PushWindowClip(RectF window)
    {
        var parent = _clipDepth > 0 ? _clips[_clipDepth - 1] : _view.CanvasArea;
        var clipped = Intersect(window, parent);
        if (_clipDepth < MaxClipDepth)
        {
            _clips[_clipDepth] = clipped;
        }
        _clipDepth++;
        ApplyScissor(clipped);
    }

    public void Prepare(Picture picture) => TextureOf(picture);

    public void PrepareText(string characters, float fromSize, float toSize) => _text.Prepare(characters, fromSize, toSize);

    // ---- Shapes: drawn from the white cell of the texture small text shares, so a button's shapes and
    // texts go to the software renderer as one draw instead of one per texture switch.

    private Texture2D _shapes;
    private Texture2D _libraryShapes;
    private Rectangle _libraryShapesRect;
    private bool _knowsLibraryShapes;

    /// <summary>Shapes drawn from the small text's white cell once there is small text; off for tests that compare.</summary>
    internal bool ShapesFromText { get; set; } = true;

    private void ShapesFor()
    {
        if (!_knowsLibraryShapes)
        {
            _libraryShapes = Raylib.GetShapesTexture();
            _libraryShapesRect = Raylib.GetShapesTextureRectangle();
            _shapes = _libraryShapes;
            _knowsLibraryShapes = true;
        }
        if (ShapesFromText && _text.TryShapesTexture(out var shared))
        {
            // A doubled texture may come back under the old one's id: its size says where the white cell is.
            if (shared.Id != _shapes.Id || shared.Width != _shapes.Width || shared.Height != _shapes.Height)
            {
                _shapes = shared;
                Raylib.SetShapesTexture(shared, TextSystem.WhiteTexels);
            }
            return;
        }
        if (_shapes.Id != _libraryShapes.Id)
        {
            _shapes = _libraryShapes;
            Raylib.SetShapesTexture(_libraryShapes, _libraryShapesRect);
        }
    }

    // ---- Blending: an opaque fill or picture covers what is under it, so the rasteriser need not read it.

    /// <summary>Window pixels below which switching blending off costs more (a batch flush) than it saves.</summary>
    private const float UnblendedArea = 128 * 128;

    private bool _blendOff;

    /// <summary>Opaque draws go without blending (the same pixels, no read of what is under them); off for tests that compare.</summary>
    internal bool OpaqueWithoutBlending { get; set; } = true;

    private void Blended() => SetBlendOff(false);

    /// <summary>Blending off for an opaque draw, unless the driver has not drawn this texture unblended yet (same pixels either way).</summary>
    private void BlendFor(bool opaque, in Texture2D texture) => SetBlendOff(opaque && OpaqueWithoutBlending && UnblendedMade(texture));

    private void SetBlendOff(bool off)
    {
        if (off == _blendOff)
        {
            return;
        }
        // The library batches draws and blends when it sends them: send what is queued under the old setting.
        Rlgl.DrawRenderBatchActive();
        if (off)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
        }
        _blendOff = off;
    }

    // ---- Backdrops: still layers composed once into a window-sized texture, copied each frame.

    private const int MaxMovingAreas = 16;

    private RenderTexture2D _still;
    private bool _hasStill;
    private bool _composing;
    private long _stillKey;
    private Letterbox _stillView;
    private EColor _stillUnder;
    private long _lastKey;
    private int _framesWithoutStill;

    /// <summary>Frames drawn without the composed texture before it is let go (the menu never uses it).</summary>
    private const int KeepStillFrames = 180;

    /// <summary>
    /// Compose backdrops' still layers. Off in a multisampled window: the texture has no multisampling, so
    /// edges would come out differently (and graphics hardware draws the layers cheaply anyway).
    /// </summary>
    internal bool ComposeBackdrops { get; set; } = true;

    /// <summary>How many times still layers were composed (tests check they are reused).</summary>
    internal int Compositions { get; private set; }

    /// <summary>Whether the last backdrop drawn was copied from its composed still layers.</summary>
    internal bool LastBackdropReused { get; private set; }

    public void DrawBackdrop(Backdrop backdrop, in WorldView view, EColor under)
    {
        LastBackdropReused = false;
        PixelsLeftOut = PixelsUnderCover = 0;
        var key = backdrop.StillKey(view);
        var repeated = key == _lastKey;
        _lastKey = key;
        Span<RectF> moving = stackalloc RectF[MaxMovingAreas];
        var count = ComposeBackdrops && under.A == 255 && _clipDepth == 0 ? backdrop.MovingAreas(view, moving) : -1;
        var same = _hasStill && key == _stillKey && _stillView == _view && _stillUnder == under;
        // Compose only a view that held for a frame: while the camera moves, composing would cost every frame.
        if (count < 0 || (!same && !repeated) || !WorthComposing(moving[..count]))
        {
            if (_hasStill && ++_framesWithoutStill > KeepStillFrames)
            {
                ForgetStill();
            }
            DrawLayers(backdrop, view, under, BackdropLayers.All);
            return;
        }
        if (!same && !Compose(backdrop, view, under, key))
        {
            DrawLayers(backdrop, view, under, BackdropLayers.All);
            return;
        }
        var canvas = _view.CanvasArea;
        CopyStill(canvas);
        LastBackdropReused = true;
        _framesWithoutStill = 0;
        DrawMovingAreas(backdrop, view, under, moving[..count]);
    }

    /// <summary>Inside each moving area, everything again from the bottom: the same pixels as drawing it all.</summary>
    private void DrawMovingAreas(Backdrop backdrop, in WorldView view, EColor under, ReadOnlySpan<RectF> moving)
    {
        foreach (var area in moving)
        {
            PushClip(area);
            DrawLayers(backdrop, view, under, BackdropLayers.All);
            PopClip();
        }
    }

    /// <summary>Redrawing every layer in the moving areas must cost clearly less than drawing the frame.</summary>
    private static bool WorthComposing(ReadOnlySpan<RectF> moving)
    {
        var area = 0f;
        foreach (var m in moving)
        {
            area += MathF.Max(0, m.Width) * MathF.Max(0, m.Height);
        }
        return area <= Camera.CanvasWidth * Camera.CanvasHeight / 3;
    }

    /// <summary>
    /// Composes the still layers for this key, view and colour in one frame; false when the window cannot.
    /// On the window's thread a layer costs per call and clip, hardly per pixel (the rasteriser's threads fill
    /// them): composing in bands over several frames planned and drew every layer in each of them, above and
    /// below the band, and cost more there than composing the whole once.
    /// </summary>
    private bool Compose(Backdrop backdrop, in WorldView view, EColor under, long key)
    {
        var width = _view.WindowWidth;
        var height = _view.WindowHeight;
        if (_hasStill && (_still.Texture.Width != width || _still.Texture.Height != height))
        {
            ForgetStill();
        }
        if (!_hasStill)
        {
            if (!TryMakeTarget(width, height, out _still))
            {
                ComposeBackdrops = false;
                return false;
            }
            _hasStill = true;
        }
        _stillKey = key;
        _stillView = _view;
        _stillUnder = under;
        var area = _view.CanvasArea;
        var top = (int)area.Y;
        var rows = (int)area.Height;
        Blended();
        Raylib.EndScissorMode();
        Raylib.BeginTextureMode(_still);
        // The window is drawn top row first and a texture bottom row first, so the rasteriser would meet
        // every shape mirrored and round a few edge and filter weights the other way. Drawn upside down,
        // the texture meets the shapes exactly as the window does.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _composing = true;
        var depth = _clipDepth;
        _clipDepth = 0;
        PushWindowClip(new RectF(area.X, top, area.Width, rows));
        try
        {
            DrawLayers(backdrop, view, under, BackdropLayers.StillOnly);
        }
        finally
        {
            Blended();
            Raylib.EndScissorMode();
            _composing = false;
            Raylib.EndTextureMode();
            _clipDepth = depth;
            ApplyScissor(_view.CanvasArea);
        }
        Compositions++;
        return true;
    }

    /// <summary>A colour-only render target: the library's own adds a depth buffer as large again that 2D drawing never uses.</summary>
    private static bool TryMakeTarget(int width, int height, out RenderTexture2D target)
    {
        target = default;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return false;
        }
        var tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0)
            {
                Rlgl.UnloadTexture(tex);
            }
            return false;
        }
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        return true;
    }

    /// <summary>The composed layers, texel for pixel over window rows of the canvas area (point sampling, no blending).</summary>
    private void CopyStill(RectF area)
    {
        // A copy that replaces what is under it, whatever the setting for opaque pictures.
        SetBlendOff(true);
        Raylib.DrawTexturePro(_still.Texture, new Rectangle(area.X, area.Y, area.Width, area.Height),
            new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0, RColor.White);
        Blended();
    }

    private void ForgetStill()
    {
        if (_hasStill)
        {
            Raylib.UnloadRenderTexture(_still);
            _hasStill = false;
        }
    }

    public void PopClip()
    {
        Unrecorded();
        PopClipNow();
    }

    /// <summary>Wholly outside the clip, so it would draw nothing (a backdrop's layers redrawn inside a cloud's area mostly are).</summary>
    private bool OutsideClip(RectF canvas)
    {
        if (_clipDepth == 0)
        {
            return false;
        }
        var clip = _clips[Math.Min(_clipDepth, MaxClipDepth) - 1];
        var r = _view.ToWindow(canvas);
        var x0 = MathF.Min(r.X, r.Right);
        var x1 = MathF.Max(r.X, r.Right);
        var y0 = MathF.Min(r.Y, r.Bottom);
        var y1 = MathF.Max(r.Y, r.Bottom);
        // Scissors are whole pixels, rounded outwards from the clip.
        return x1 <= MathF.Floor(clip.X) || x0 >= MathF.Ceiling(clip.Right) || y1 <= MathF.Floor(clip.Y) || y0 >= MathF.Ceiling(clip.Bottom);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.Right, b.Right);
        var y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void ApplyScissor(RectF r)
    {
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.Right);
        var y1 = (int)MathF.Ceiling(r.Bottom);
        if (_composing)
        {
            // The composed texture is drawn upside down: its rows count from the top, as the canvas's do.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            return;
        }
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private Texture2D TextureOf(Picture picture) => HandleOf(picture).Texture;

    /// <summary>Uploads a picture on first use and keeps the texture on it.</summary>
    private PictureTexture HandleOf(Picture picture)
    {
        if (picture.BackendHandle is PictureTexture cached && ReferenceEquals(cached.Owner, this))
        {
            return cached;
        }
        // Usually bled already, off this thread, while the pictures were painted.
        var pixels = picture.TakeUploadPixels();
        Texture2D tex;
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (_mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
        }
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        // Found where the pictures were readied, usually: not on this thread.
        var coverage = picture.Coverage;
        var handle = new PictureTexture { Texture = tex, Owner = this, Opaque = coverage.Opaque, OpaqueFrom = coverage.OpaqueFrom, ClearAbove = coverage.ClearAbove };
        // The texture holds them now; the picture makes them again should anything ask.
        picture.ReleasePixels();
        _releasedBytes += pixels.Length;
        picture.BackendHandle = handle;
        _uploaded.Add(handle);
        return handle;
    }

    public void Dispose()
    {
        ForgetStill();
        ForgetProgramTarget();
        foreach (var p in _uploaded)
        {
            Raylib.UnloadTexture(p.Texture);
        }
        _uploaded.Clear();
        _text.Dispose();
    }
}

