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
    /// of its frames' drawing and replays exactly those shapes, pictures (same sizes and places) and texts
    /// straight on the window library, uncapped, in the same window. The ratio is what the engine adds.
    /// </summary>
    public static string CompareWithBare(FrameLoop loop, RaylibBackend backend, int frames)
    {
        var game = RaylibHost.Bench(loop, backend, frames);
        var capture = new DrawCapture();
        loop.World.Draw(capture);
        foreach (var overlay in loop.Overlays)
        {
            overlay(capture);
        }
        var (bareCpu, bareWall) = Replay(capture, backend.View, frames);
        var ratio = game.MainThreadCpuMsPerFrame is double g && bareCpu > 0 ? g / bareCpu : double.NaN;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"drawn {loop.World.ActiveSceneName} frame ({capture.Shapes} shapes, {capture.Pictures} pictures, {capture.Texts} texts, {backend.View.WindowWidth}x{backend.View.WindowHeight}): {game}; " +
            $"bare loop drawing the same: {bareCpu:F3} ms CPU on the main thread, {bareWall:F3} ms wall per frame; game / bare CPU = {ratio:F2}");
    }

    private static (double CpuMs, double WallMs) Replay(DrawCapture capture, Letterbox view, int frames, int warmup = 120)
    {
        var textures = new Dictionary<(int, int), Texture2D>();
        foreach (var op in capture.Ops)
        {
            if (op.Kind == OpKind.Picture && !textures.ContainsKey((op.W, op.H)))
            {
                var image = Raylib.GenImageChecked(Math.Max(1, op.W), Math.Max(1, op.H), 8, 8, Color.White, Color.Gray);
                textures[(op.W, op.H)] = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
        }
        var texts = capture.Ops.Where(o => o.Kind == OpKind.Text).Select(o => System.Runtime.InteropServices.GCHandle.Alloc(System.Text.Encoding.UTF8.GetBytes(o.Text + "\0"), System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        var font = Raylib.GetFontDefault();
        try
        {
            for (var i = 0; i < warmup; i++)
            {
                ReplayFrame(capture, view, textures, texts, font);
            }
            var cpu0 = RaylibHost.ThreadCpuNanoseconds();
            var wall0 = SystemClock.Timestamp();
            for (var i = 0; i < frames; i++)
            {
                ReplayFrame(capture, view, textures, texts, font);
            }
            var wall = SystemClock.SecondsBetween(wall0, SystemClock.Timestamp());
            var cpu1 = RaylibHost.ThreadCpuNanoseconds();
            return (cpu0 is long a && cpu1 is long b ? (b - a) / 1e6 / frames : double.NaN, wall * 1000 / frames);
        }
        finally
        {
            foreach (var h in texts)
            {
                h.Free();
            }
            foreach (var t in textures.Values)
            {
                Raylib.UnloadTexture(t);
            }
        }
    }

    private static void ReplayFrame(DrawCapture capture, Letterbox view, Dictionary<(int, int), Texture2D> textures, System.Runtime.InteropServices.GCHandle[] texts, Font font)
    {
        Raylib.PollInputEvents();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var s = view.Scale;
        var t = 0;
        foreach (var op in capture.Ops)
        {
            var r = view.ToWindow(op.Rect);
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            var c = new Color(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
            switch (op.Kind)
            {
                case OpKind.Rect:
                    Raylib.DrawRectangleRec(rect, c);
                    break;
                case OpKind.Rounded:
                    Raylib.DrawRectangleRounded(rect, Math.Clamp(op.A * s * 2 / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1), 8, c);
                    break;
                case OpKind.RoundedLines:
                    Raylib.DrawRectangleRoundedLinesEx(rect, Math.Clamp(op.A * s * 2 / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1), 8, op.B * s, c);
                    break;
                case OpKind.Circle:
                    Raylib.DrawCircleV(view.ToWindow(op.P), op.A * s, c);
                    break;
                case OpKind.Ellipse:
                    var e = view.ToWindow(op.P);
                    Raylib.DrawEllipse((int)e.X, (int)e.Y, op.A * s, op.B * s, c);
                    break;
                case OpKind.Ring:
                    Raylib.DrawRing(view.ToWindow(op.P), op.A * s, op.B * s, op.Q.X, op.Q.Y, 24, c);
                    break;
                case OpKind.Triangle:
                    Raylib.DrawTriangle(view.ToWindow(op.P), view.ToWindow(op.Q), view.ToWindow(op.R), c);
                    break;
                case OpKind.Line:
                    Raylib.DrawLineEx(view.ToWindow(op.P), view.ToWindow(op.Q), op.A * s, c);
                    break;
                case OpKind.Picture:
                    var tex = textures[(op.W, op.H)];
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, op.W, op.H), rect, Vector2.Zero, op.A, c);
                    break;
                case OpKind.Text:
                    Raylib.DrawTextEx(font, (sbyte*)texts[t++].AddrOfPinnedObject(), view.ToWindow(op.P), op.A * s, 1, c);
                    break;
            }
        }
        Raylib.EndDrawing();
    }

    private enum OpKind { Rect, Rounded, RoundedLines, Circle, Ellipse, Ring, Triangle, Line, Picture, Text }

    private readonly record struct Op(OpKind Kind, RectF Rect, Roarshambo.Engine.Rendering.Color Color, Vector2 P = default, Vector2 Q = default, Vector2 R = default, float A = 0, float B = 0, int W = 0, int H = 0, string Text = "");

    /// <summary>Records one frame's drawing, in canvas units, for the replay.</summary>
    private sealed class DrawCapture : Roarshambo.Engine.Rendering.IRenderer
    {
        private readonly Roarshambo.Engine.Rendering.EstimatedTextMeasurer _measure = new();

        public List<Op> Ops { get; } = [];

        public int Shapes => Ops.Count(o => o.Kind is not (OpKind.Picture or OpKind.Text));

        public int Pictures => Ops.Count(o => o.Kind == OpKind.Picture);

        public int Texts => Ops.Count(o => o.Kind == OpKind.Text);

        public Vector2 Measure(Roarshambo.Engine.Rendering.TextBlock text, float size) => _measure.Measure(text, size);

        public void FillRect(RectF rect, Roarshambo.Engine.Rendering.Color color) => Ops.Add(new(OpKind.Rect, rect, color));

        public void FillRoundedRect(RectF rect, float radius, Roarshambo.Engine.Rendering.Color color) => Ops.Add(new(OpKind.Rounded, rect, color, A: radius));

        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Roarshambo.Engine.Rendering.Color color) => Ops.Add(new(OpKind.RoundedLines, rect, color, A: radius, B: thickness));

        public void FillCircle(Vector2 center, float radius, Roarshambo.Engine.Rendering.Color color) => Ops.Add(new(OpKind.Circle, default, color, P: center, A: radius));

        public void FillEllipse(Vector2 center, Vector2 radii, Roarshambo.Engine.Rendering.Color color) => Ops.Add(new(OpKind.Ellipse, default, color, P: center, A: radii.X, B: radii.Y));

        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Roarshambo.Engine.Rendering.Color color) =>
            Ops.Add(new(OpKind.Ring, default, color, P: center, Q: new Vector2(startDegrees, endDegrees), A: innerRadius, B: outerRadius));

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Roarshambo.Engine.Rendering.Color color) => Ops.Add(new(OpKind.Triangle, default, color, P: a, Q: b, R: c));

        public void Line(Vector2 from, Vector2 to, float thickness, Roarshambo.Engine.Rendering.Color color) => Ops.Add(new(OpKind.Line, default, color, P: from, Q: to, A: thickness));

        public void DrawPicture(Roarshambo.Engine.Rendering.Picture picture, RectF dest, Roarshambo.Engine.Rendering.Color tint, float rotationDegrees = 0, bool flipX = false) =>
            Ops.Add(new(OpKind.Picture, dest, tint, A: rotationDegrees, W: picture.Width, H: picture.Height));

        public void DrawPictureFilled(Roarshambo.Engine.Rendering.Picture picture, RectF dest, Roarshambo.Engine.Rendering.Color tint, Roarshambo.Engine.Rendering.FillMethod method, float amount) =>
            Ops.Add(new(OpKind.Picture, dest, tint, W: picture.Width, H: picture.Height));

        public void DrawText(Roarshambo.Engine.Rendering.TextBlock text, Vector2 position, float size, Roarshambo.Engine.Rendering.Color color) =>
            Ops.Add(new(OpKind.Text, default, color, P: position, A: size, Text: text.Text));

        public void PushClip(RectF rect)
        {
        }

        public void PopClip()
        {
        }
    }
}
