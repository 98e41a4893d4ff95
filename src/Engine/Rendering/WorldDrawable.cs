using Roarshambo.Engine.Scenes;

namespace Roarshambo.Engine.Rendering;

/// <summary>
/// Something drawn in the world through the main camera. Lower <see cref="SortingOrder"/> draws first;
/// equal orders keep the order in which they were added.
/// </summary>
public abstract class WorldDrawable : Component
{
    public int SortingOrder { get; set; }

    /// <summary>Draws in canvas pixels, using <paramref name="view"/> to place world points.</summary>
    public abstract void Draw(IRenderer renderer, in WorldView view);

    /// <summary>
    /// Readies every picture this may draw, shown or not yet (<see cref="IRenderer.Prepare"/>). A scene's
    /// pictures are readied in its first drawn frame, so none is uploaded mid-play when it first shows.
    /// </summary>
    public virtual void PreparePictures(IRenderer renderer)
    {
    }
}

/// <summary>A picture placed by its object's transform: size in world units, mirrored by a negative x scale.</summary>
public sealed class SpriteDrawable : WorldDrawable
{
    public Picture? Picture { get; set; }

    public System.Numerics.Vector2 Size { get; set; } = System.Numerics.Vector2.One;

    public Color Tint { get; set; } = Color.White;

    public override void PreparePictures(IRenderer renderer)
    {
        if (Picture is not null)
        {
            renderer.Prepare(Picture);
        }
    }

    public override void Draw(IRenderer renderer, in WorldView view)
    {
        if (Picture is null)
        {
            return;
        }
        var scale = Transform.LossyScale;
        var center = view.ToCanvas(Transform.Position);
        var size = new System.Numerics.Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y)) * view.PixelsPerUnit;
        renderer.DrawPicture(Picture, RectF.FromCenter(center, size), Tint, -Transform.Rotation, scale.X < 0);
    }
}
