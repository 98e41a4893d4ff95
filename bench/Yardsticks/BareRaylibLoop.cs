using System.Numerics;
using Raylib_cs;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Raylib;
using RectF = Roarshambo.Engine.Rendering.RectF;

namespace Roarshambo.Yardsticks;

/// <summary>
/// The yardstick for the engine's drawing cost: a plain loop straight on the window library that draws a
/// given number of shapes, pictures and texts per frame, with none of the engine in between.
/// </summary>
public static unsafe class BareRaylibLoop
{
    /// <summary>Seconds from the process's creation (before the runtime started) until now.</summary>
    public static double SecondsSinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (SystemClock.Now() - self.StartTime).TotalSeconds;
    }

    /// <summary>
    /// Measures <paramref name="frames"/> uncapped frames of the loop's world in the window; then records one
    /// of its frames' drawing calls exactly (the same pictures, rectangles, tints, turns, fills, texts, clips)
    /// and replays them, uncapped, into the same window's renderer with nothing of the world around them: no
    /// stepping, no scene walk, no layout. The pixels are the same; the ratio is what the world adds to the
    /// drawing, on the game's thread and on all threads (the software rasteriser's included). Both sides
    /// include the backend's own translation of each call into the window library's.
    /// </summary>
    public static string CompareWithBare(FrameLoop loop, RaylibBackend backend, int frames)
    {
        var game = RaylibHost.Bench(loop, backend, frames);
        var renderer = backend.Renderer!;
        var recording = new FrameRecording(renderer);
        loop.Draw(recording);
        var bare = Replay(recording, backend, frames);
        var mainRatio = game.MainThreadCpuMsPerFrame is double g && bare.MainCpuMs > 0 ? g / bare.MainCpuMs : double.NaN;
        var allRatio = bare.AllCpuMs > 0 ? game.ProcessCpuMsPerFrame / bare.AllCpuMs : double.NaN;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"drawn {loop.World.ActiveSceneName} frame ({recording.Backdrops} backdrops from composed still layers, {recording.LayeredBackdrops} layer by layer, {recording.Shapes} shapes, {recording.Pictures} pictures, {recording.Texts} texts, {recording.Clips} clips, {backend.View.WindowWidth}x{backend.View.WindowHeight}): {game}; " +
            $"the same recorded drawing replayed alone: {bare.MainCpuMs:F3} ms CPU on the main thread, {bare.AllCpuMs:F3} ms on all threads, {bare.WallMs:F3} ms wall per frame; " +
            $"game / replay CPU = {mainRatio:F2} on the main thread, {allRatio:F2} on all threads");
    }

    /// <summary>The world's current frame drawn as the game draws it, then drawn again from its recording (a test compares them).</summary>
    public static (byte[] Direct, byte[] Replayed) DrawDirectAndReplayed(FrameLoop loop, RaylibBackend backend)
    {
        var renderer = backend.Renderer!;
        byte[] Capture(Action<Roarshambo.Engine.Rendering.IRenderer> draw)
        {
            backend.CaptureNextFrame();
            if (backend.BeginDraw())
            {
                draw(renderer);
                backend.EndDraw();
            }
            return backend.LastCapture?.Rgba ?? [];
        }
        var direct = Capture(loop.Draw);
        var recording = new FrameRecording(renderer);
        loop.Draw(recording);
        return (direct, Capture(recording.Replay));
    }

    private static (double MainCpuMs, double AllCpuMs, double WallMs) Replay(FrameRecording recording, RaylibBackend backend, int frames, int warmup = 120)
    {
        var renderer = backend.Renderer!;
        void Frame()
        {
            Raylib.PollInputEvents();
            if (backend.BeginDraw())
            {
                recording.Replay(renderer);
                backend.EndDraw();
            }
        }
        for (var i = 0; i < warmup; i++)
        {
            Frame();
        }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        self.Refresh();
        var all0 = self.TotalProcessorTime;
        var cpu0 = RaylibHost.ThreadCpuNanoseconds();
        var wall0 = SystemClock.Timestamp();
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
        var wall = SystemClock.SecondsBetween(wall0, SystemClock.Timestamp());
        var cpu1 = RaylibHost.ThreadCpuNanoseconds();
        self.Refresh();
        var all = (self.TotalProcessorTime - all0).TotalMilliseconds;
        return (cpu0 is long a && cpu1 is long b ? (b - a) / 1e6 / frames : double.NaN, all / frames, wall * 1000 / frames);
    }

    private enum OpKind { Backdrop, BackdropLayers, Rect, Rounded, RoundedLines, Circle, Ellipse, Ring, Triangle, Line, Picture, PictureFilled, Text, PushClip, PopClip }

    private readonly record struct Op(OpKind Kind, RectF Rect = default, Roarshambo.Engine.Rendering.Color Color = default, Vector2 P = default, Vector2 Q = default, Vector2 R = default,
        float A = 0, float B = 0, bool Flip = false, Roarshambo.Engine.Rendering.Picture? Picture = null, Roarshambo.Engine.Rendering.TextBlock? Text = null,
        Roarshambo.Engine.Rendering.FillMethod Fill = default, Roarshambo.Engine.Rendering.TextAlign Align = default,
        Roarshambo.Engine.Rendering.Backdrop? Backdrop = null);

    /// <summary>Records one frame's drawing calls as they were made, to make them again later.</summary>
    private sealed class FrameRecording(Roarshambo.Engine.Rendering.IRenderer measureWith) : Roarshambo.Engine.Rendering.IRenderer
    {
        private readonly List<Op> _ops = [];

        public int Backdrops => _ops.Count(o => o.Kind == OpKind.Backdrop);

        public int LayeredBackdrops => _ops.Count(o => o.Kind == OpKind.BackdropLayers);

        public int Shapes => _ops.Count(o => o.Kind is not (OpKind.Backdrop or OpKind.BackdropLayers or OpKind.Picture or OpKind.PictureFilled or OpKind.Text or OpKind.PushClip or OpKind.PopClip));

        public int Pictures => _ops.Count(o => o.Kind is OpKind.Picture or OpKind.PictureFilled);

        public int Texts => _ops.Count(o => o.Kind == OpKind.Text);

        public int Clips => _ops.Count(o => o.Kind == OpKind.PushClip);

        // Layout measures text as the window does, so every label lands where it did.
        public Vector2 Measure(Roarshambo.Engine.Rendering.TextBlock text, float size) => measureWith.Measure(text, size);

        // Kept whole where the game's last frame reused the still layers, so the replay reuses them too;
        // where the game drew every layer (the view moves), the replay draws every layer the same way,
        // leaving out what nearer layers cover as the game's window does.
        public void DrawBackdrop(Roarshambo.Engine.Rendering.Backdrop backdrop, in Roarshambo.Engine.Rendering.WorldView view, Roarshambo.Engine.Rendering.Color under)
        {
            if (measureWith is RaylibRenderer { LastBackdropReused: true })
            {
                _ops.Add(new(OpKind.Backdrop, Color: under, P: view.Center, A: view.PixelsPerUnit, Backdrop: backdrop));
                return;
            }
            _ops.Add(new(OpKind.BackdropLayers, Color: under, P: view.Center, A: view.PixelsPerUnit, Backdrop: backdrop));
        }

        public void FillRect(RectF rect, Roarshambo.Engine.Rendering.Color color) => _ops.Add(new(OpKind.Rect, rect, color));

        public void FillRoundedRect(RectF rect, float radius, Roarshambo.Engine.Rendering.Color color) => _ops.Add(new(OpKind.Rounded, rect, color, A: radius));

        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Roarshambo.Engine.Rendering.Color color) => _ops.Add(new(OpKind.RoundedLines, rect, color, A: radius, B: thickness));

        public void FillCircle(Vector2 center, float radius, Roarshambo.Engine.Rendering.Color color) => _ops.Add(new(OpKind.Circle, Color: color, P: center, A: radius));

        public void FillEllipse(Vector2 center, Vector2 radii, Roarshambo.Engine.Rendering.Color color) => _ops.Add(new(OpKind.Ellipse, Color: color, P: center, Q: radii));

        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Roarshambo.Engine.Rendering.Color color) =>
            _ops.Add(new(OpKind.Ring, Color: color, P: center, Q: new Vector2(startDegrees, endDegrees), A: innerRadius, B: outerRadius));

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Roarshambo.Engine.Rendering.Color color) => _ops.Add(new(OpKind.Triangle, Color: color, P: a, Q: b, R: c));

        public void Line(Vector2 from, Vector2 to, float thickness, Roarshambo.Engine.Rendering.Color color) => _ops.Add(new(OpKind.Line, Color: color, P: from, Q: to, A: thickness));

        public void DrawPicture(Roarshambo.Engine.Rendering.Picture picture, RectF dest, Roarshambo.Engine.Rendering.Color tint, float rotationDegrees = 0, bool flipX = false) =>
            _ops.Add(new(OpKind.Picture, dest, tint, A: rotationDegrees, Flip: flipX, Picture: picture));

        public void DrawPictureFilled(Roarshambo.Engine.Rendering.Picture picture, RectF dest, Roarshambo.Engine.Rendering.Color tint, Roarshambo.Engine.Rendering.FillMethod method, float amount) =>
            _ops.Add(new(OpKind.PictureFilled, dest, tint, A: amount, Picture: picture, Fill: method));

        public void DrawText(Roarshambo.Engine.Rendering.TextBlock text, Vector2 position, float size, Roarshambo.Engine.Rendering.Color color) =>
            DrawText(text, position, size, color, Roarshambo.Engine.Rendering.TextAlign.Left);

        public void DrawText(Roarshambo.Engine.Rendering.TextBlock text, Vector2 position, float size, Roarshambo.Engine.Rendering.Color color, Roarshambo.Engine.Rendering.TextAlign lineAlign) =>
            _ops.Add(new(OpKind.Text, Color: color, P: position, A: size, Text: text, Align: lineAlign));

        public void PushClip(RectF rect) => _ops.Add(new(OpKind.PushClip, rect));

        public void PopClip() => _ops.Add(new(OpKind.PopClip));

        public void Replay(Roarshambo.Engine.Rendering.IRenderer r)
        {
            foreach (var op in _ops)
            {
                switch (op.Kind)
                {
                    case OpKind.Backdrop:
                        r.DrawBackdrop(op.Backdrop!, new Roarshambo.Engine.Rendering.WorldView(op.P, op.A), op.Color);
                        break;
                    case OpKind.BackdropLayers when r is RaylibRenderer window:
                        window.DrawBackdropLayerByLayer(op.Backdrop!, new Roarshambo.Engine.Rendering.WorldView(op.P, op.A), op.Color);
                        break;
                    case OpKind.BackdropLayers:
                        r.FillRect(new RectF(0, 0, Roarshambo.Engine.Rendering.Camera.CanvasWidth, Roarshambo.Engine.Rendering.Camera.CanvasHeight), op.Color);
                        op.Backdrop!.DrawLayers(r, new Roarshambo.Engine.Rendering.WorldView(op.P, op.A), Roarshambo.Engine.Rendering.BackdropLayers.All);
                        break;
                    case OpKind.Rect:
                        r.FillRect(op.Rect, op.Color);
                        break;
                    case OpKind.Rounded:
                        r.FillRoundedRect(op.Rect, op.A, op.Color);
                        break;
                    case OpKind.RoundedLines:
                        r.StrokeRoundedRect(op.Rect, op.A, op.B, op.Color);
                        break;
                    case OpKind.Circle:
                        r.FillCircle(op.P, op.A, op.Color);
                        break;
                    case OpKind.Ellipse:
                        r.FillEllipse(op.P, op.Q, op.Color);
                        break;
                    case OpKind.Ring:
                        r.FillRing(op.P, op.A, op.B, op.Q.X, op.Q.Y, op.Color);
                        break;
                    case OpKind.Triangle:
                        r.FillTriangle(op.P, op.Q, op.R, op.Color);
                        break;
                    case OpKind.Line:
                        r.Line(op.P, op.Q, op.A, op.Color);
                        break;
                    case OpKind.Picture:
                        r.DrawPicture(op.Picture!, op.Rect, op.Color, op.A, op.Flip);
                        break;
                    case OpKind.PictureFilled:
                        r.DrawPictureFilled(op.Picture!, op.Rect, op.Color, op.Fill, op.A);
                        break;
                    case OpKind.Text:
                        r.DrawText(op.Text!, op.P, op.A, op.Color, op.Align);
                        break;
                    case OpKind.PushClip:
                        r.PushClip(op.Rect);
                        break;
                    case OpKind.PopClip:
                        r.PopClip();
                        break;
                }
            }
        }
    }
}
