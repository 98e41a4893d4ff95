using System.Numerics;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Hosting;

/// <summary>
/// No window: input comes from what a test or tool queues, sound is recorded, drawing (when asked for)
/// goes to a renderer that only counts and remembers texts.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Queue<Action<InputState>> _pending = new();

    /// <param name="draw">Record drawing calls.</param>
    /// <param name="sound">False: a machine without a sound device.</param>
    public HeadlessBackend(bool draw = false, bool sound = true)
    {
        Recorder = new RecordingRenderer();
        Renderer = draw ? Recorder : null;
        Audio = sound ? RecordedAudio : new SilentAudioOutput();
    }

    public RecordingRenderer Recorder { get; }

    public IRenderer? Renderer { get; set; }

    public RecordingAudioOutput RecordedAudio { get; } = new();

    public IAudioOutput Audio { get; }

    public ITextMeasurer TextMeasurer { get; } = new EstimatedTextMeasurer();

    public KeyNames KeyNames { get; init; } = new();

    public bool CloseRequested { get; set; }

    /// <summary>Queues input for the next frame.</summary>
    public void Queue(Action<InputState> input) => _pending.Enqueue(input);

    /// <summary>Input is queued for the next frame.</summary>
    public bool HasQueuedInput => _pending.Count > 0;

    public void PollInput(InputState input)
    {
        input.BeginFrame();
        while (_pending.TryDequeue(out var apply))
        {
            apply(input);
        }
    }

    public bool BeginDraw()
    {
        Recorder.BeginFrame();
        return true;
    }

    public void EndDraw()
    {
    }

    public void Dispose() => RecordedAudio.Dispose();
}

/// <summary>Counts drawing calls and keeps the texts of the last frame.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly EstimatedTextMeasurer _measurer = new();
    private readonly List<string> _texts = [];
    private int _clipDepth;

    public int Calls { get; private set; }

    /// <summary>Plays a small window's floor on font sizes (tests).</summary>
    public float MinTextSize { get; set; }

    /// <summary>Each text drawn in the last frame, with where and how large.</summary>
    public List<(string Text, Vector2 At, float Size)> DrawnTexts { get; } = [];

    public int PicturesDrawn { get; private set; }

    public IReadOnlyList<string> Texts => _texts;

    internal void BeginFrame()
    {
        Calls = 0;
        PicturesDrawn = 0;
        _texts.Clear();
        DrawnTexts.Clear();
        _clipDepth = 0;
    }

    public Vector2 Measure(TextBlock text, float size) => _measurer.Measure(text, size);

    public void FillRect(RectF rect, Color color) => Calls++;

    public void FillRoundedRect(RectF rect, float radius, Color color) => Calls++;

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Calls++;

    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Calls++;

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) => Calls++;

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;

    public void DrawPicture(Picture picture, RectF dest, Color tint, float rotationDegrees = 0, bool flipX = false)
    {
        Calls++;
        PicturesDrawn++;
    }

    public void DrawPictureFilled(Picture picture, RectF dest, Color tint, FillMethod method, float amount)
    {
        Calls++;
        PicturesDrawn++;
    }

    public void DrawText(TextBlock text, Vector2 position, float size, Color color)
    {
        Calls++;
        if (_texts.Count < 512)
        {
            _texts.Add(text.Text);
            DrawnTexts.Add((text.Text, position, size));
        }
    }

    public void PushClip(RectF rect) => _clipDepth++;

    public void PopClip() => _clipDepth = Math.Max(0, _clipDepth - 1);
}
