using System.Numerics;
using Roarshambo.Engine.Scenes;

namespace Roarshambo.Engine.Rendering;

/// <summary>
/// An orthographic camera at its object's position. <see cref="OrthoSize"/> is half the visible height
/// in world units; world y points up, the canvas's y points down.
/// </summary>
public sealed class Camera : Component
{
    private float _orthoSize = 5f;

    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 720f;

    public float OrthoSize
    {
        get => _orthoSize;
        set => _orthoSize = float.IsFinite(value) && value > 0.01f ? value : _orthoSize;
    }

    public Color Background { get; set; } = new(30, 30, 40);

    /// <summary>Extra offset added when drawing (screen shake), in world units; not part of the position.</summary>
    public Vector2 ShakeOffset { get; set; }

    protected internal override void OnCreate()
    {
        World.MainCamera ??= this;
    }

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit => CanvasHeight / 2f / _orthoSize;

    public WorldView View => new(Transform.Position + ShakeOffset, PixelsPerUnit);
}

/// <summary>Maps world points to canvas pixels for one frame.</summary>
public readonly struct WorldView(Vector2 center, float pixelsPerUnit)
{
    public Vector2 Center { get; } = center;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public Vector2 ToCanvas(Vector2 world) => new(
        Camera.CanvasWidth / 2f + (world.X - Center.X) * PixelsPerUnit,
        Camera.CanvasHeight / 2f - (world.Y - Center.Y) * PixelsPerUnit);

    public Vector2 ToWorld(Vector2 canvas) => new(
        Center.X + (canvas.X - Camera.CanvasWidth / 2f) / PixelsPerUnit,
        Center.Y - (canvas.Y - Camera.CanvasHeight / 2f) / PixelsPerUnit);
}
