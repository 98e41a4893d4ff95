using System.Numerics;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Game.battle;

namespace Roarshambo.Game.presentation;

/// <summary>
/// Frames the battle: zooms in on the dinosaur whose turn it is and out to the middle for the action.
/// Once the first view is asked for, it follows its targets every frame at a constant speed.
/// </summary>
public sealed class CameraAction : Component, IBattleCamera
{
    public float zoomSpeed = 1f;
    public float targetOrtho;
    public float targetXPos;
    public float smoothSpeedOrtho = 2f;
    public float smoothSpeedX = 3.5f;
    public float minOrtho = 3f;
    public float maxOrtho = 5f;
    public float minXPos = -3.5f;
    public float maxXPos = 3.5f;
    public float netralXPos;
    public bool isAction;

    /// <summary>The camera it moves; the one on the same object, or the world's main camera.</summary>
    public Camera Cam => GetComponent<Camera>() ?? World.MainCamera ?? throw new InvalidOperationException("The battle has no camera.");

    protected override void OnCreate()
    {
        isAction = false;
        Cam.OrthoSize = 3f;
    }

    // Moves at a constant speed and stops on its target, so a longer frame lands where the frames would.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate()
    {
        if (!isAction)
        {
            return;
        }
        var dt = World.Time.DeltaTime;
        targetOrtho = Math.Clamp(targetOrtho, minOrtho, maxOrtho);
        targetXPos = Math.Clamp(targetXPos, minXPos, maxXPos);
        var cam = Cam;
        cam.OrthoSize = MoveTowards(cam.OrthoSize, targetOrtho, smoothSpeedOrtho * dt);
        var x = MoveTowards(cam.Transform.Position.X, targetXPos, smoothSpeedX * dt);
        // Vertical position is pinned to 0 (the depth of -10 has no meaning in a flat world).
        cam.Transform.Position = new Vector2(x, 0f);
    }

    private static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public void CameraNetralState() => SetView(maxOrtho, netralXPos);

    public void CameraLeftZoomState() => SetView(minOrtho, minXPos);

    public void CameraRightZoomState() => SetView(minOrtho, maxXPos);

    public void CameraMiddleZoomState() => SetView(minOrtho, netralXPos);

    public void CameraMiddleZoomOutState() => SetView(maxOrtho, netralXPos);

    private void SetView(float ortho, float x)
    {
        targetOrtho = ortho;
        targetXPos = x;
        StartSequence(_stopAction);
    }

    // Asked for several times an exchange: made with the camera, started again each time.
    private readonly StepSequence _stopAction;

    public CameraAction() => _stopAction = new StepSequence(nameof(StopAction), StopAction);

    private Wait? StopAction(int step)
    {
        if (step > 0)
        {
            return null;
        }
        isAction = true;
        return Wait.Seconds(2);
    }
}
