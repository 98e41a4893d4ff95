using System.Numerics;

namespace Roarshambo.Engine.Rendering;

/// <summary>Which of a backdrop's layers to draw.</summary>
public enum BackdropLayers : byte
{
    /// <summary>Every layer, the moving ones included.</summary>
    All,

    /// <summary>Only the layers that hold still while the view does, in their usual order.</summary>
    StillOnly,
}

/// <summary>
/// A world drawable that paints the canvas from the back, drawn first (over the camera's background).
/// Most of its layers hold still while the view does; a few small ones move on their own (a drifting cloud).
/// A renderer may compose the still layers once and reuse them while <see cref="StillKey"/> stays the same,
/// drawing every layer again only inside <see cref="MovingAreas"/>; the pixels must be the same as drawing
/// everything, so <see cref="DrawLayers"/> has to draw the still layers identically with or without the
/// moving ones, and the moving layers must touch nothing outside their areas.
/// </summary>
public abstract class Backdrop : WorldDrawable
{
    private static long _keys;
    private long _key = NextKey();
    private Vector2 _keyCenter = new(float.NaN);
    private float _keyScale = float.NaN;

    private static long NextKey() => Interlocked.Increment(ref _keys);

    public abstract void DrawLayers(IRenderer renderer, in WorldView view, BackdropLayers which);

    /// <summary>
    /// Writes the canvas rectangles the moving layers cover in this view and returns how many, or -1 when
    /// there are more than <paramref name="areas"/> holds.
    /// </summary>
    public virtual int MovingAreas(in WorldView view, Span<RectF> areas) => 0;

    /// <summary>The view the still layers are drawn with (a backdrop may sway it on its own).</summary>
    protected virtual WorldView StillView(in WorldView view) => view;

    /// <summary>Call when something the still layers show changes other than the view.</summary>
    protected void StillLayersChanged() => _key = NextKey();

    /// <summary>
    /// Equal for two frames when the still layers draw the same pixels in both; unique across backdrops, so
    /// a renderer can keep one composed picture without knowing whose it was.
    /// </summary>
    public long StillKey(in WorldView view)
    {
        var still = StillView(view);
        if (still.Center != _keyCenter || still.PixelsPerUnit != _keyScale)
        {
            // NaN never equals itself, so a broken view is composed never, and drawn directly.
            _keyCenter = still.Center;
            _keyScale = still.PixelsPerUnit;
            _key = NextKey();
        }
        return _key;
    }

    public sealed override void Draw(IRenderer renderer, in WorldView view) => DrawLayers(renderer, view, BackdropLayers.All);
}
