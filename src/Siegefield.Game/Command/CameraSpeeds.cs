using Siegefield.Engine.Core;

namespace Siegefield.Game.Command;

/// <summary>
/// The battle camera's speeds as the settings screen applied them from the preferences; they
/// outlive a scene. The program's report reads them here, never from the camera itself.
/// </summary>
public interface ICameraSpeeds
{
    float MoveSpeed { get; }

    float ZoomSpeed { get; }

    float MouseSensitivity { get; }

    float ClampAngle { get; }
}

public static class CameraSpeeds
{
    /// <summary>The world's camera speeds: a settings service that offers them, else the camera's own class-wide values.</summary>
    public static ICameraSpeeds Of(World world) => world.Service<ICameraSpeeds>() ?? ClassWide.Instance;

    private sealed class ClassWide : ICameraSpeeds
    {
        public static readonly ClassWide Instance = new();

        public float MoveSpeed => CamController.movespeed;

        public float ZoomSpeed => CamController.zoomSpeed;

        public float MouseSensitivity => CamController.mouseSensitivity;

        public float ClampAngle => CamController.clampAngle;
    }
}
