using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// The battle camera with keyboard and mouse: a, d, w, s pan in the camera's own axes, the middle
/// button turns it within the pitch limit, the wheel moves it along its view. The speeds are
/// the player's settings: the settings screen sets them from the stored preferences for every battle. The
/// wheel is clamped and the camera kept over the field, so no input can throw it away for good.
/// </summary>
public sealed class CamController : Behaviour
{
    public bool multiplayer;

    /// <summary>A wheel turns a few notches a frame; anything past this is a broken device or script.</summary>
    public const float MaxWheelPerFrame = 10f;

    /// <summary>
    /// The camera stays within this many units of the field's middle along x and z, and between the
    /// ground and this height: room to see any battlefield whole, never lost in space.
    /// </summary>
    public const float MaxReach = 1000f;

    // The speeds and the pitch limit are the player's settings, held for the whole run.
    private float movespeed => PlayerSettings.Of(World).movespeed;
    private float zoomSpeed => PlayerSettings.Of(World).zoomSpeed;
    private float mouseSensitivity => PlayerSettings.Of(World).mouseSensitivity;
    private float clampAngle => PlayerSettings.Of(World).clampAngle;

    /// <summary>The player asked for less motion on screen: no shake (a display setting, held for the whole run).</summary>
    private bool reduceMotion => PlayerSettings.Of(World).reduceMotion;

    private float rotationY;
    private float rotationX;

    private Camera? view;
    private float shakeStrength;
    private float shakeSeconds;
    private float shakeLeft;

    public float RotationX => rotationX;

    public float RotationY => rotationY;

    protected override void OnStart()
    {
        view = gameObject.GetComponent<Camera>();
        var angles = transform.localEulerAngles;
        rotationY = angles.Y;
        rotationX = angles.X;
        // The two halves of a two-player field look at each other.
        if (multiplayer && transform.position.X < 0f)
            rotationY += 180f;
    }

    protected override void OnUpdate()
    {
        // With touch controls the overlay's arrows move the camera instead.
        if (!PlayerOrders.Of(World).Touch)
            PcCamera();
        ShakeStep();
    }

    /// <summary>The picture shakes now (a blast), by up to <paramref name="strength"/> world units, dying away over <paramref name="seconds"/>.</summary>
    public void Shake(float strength, float seconds)
    {
        if (reduceMotion || !(strength > 0f) || !(seconds > 0f))
            return;
        // A second blast while one shakes takes over with whichever is the stronger.
        if (shakeLeft > 0f && shakeStrength * (shakeLeft / shakeSeconds) > strength)
            return;
        shakeStrength = strength;
        shakeSeconds = seconds;
        shakeLeft = seconds;
    }

    public bool Shaking => shakeLeft > 0f;

    /// <summary>
    /// Moves the drawn view only (<see cref="Camera.viewOffset"/>), never the camera itself, so
    /// clicks, selections and the battle are the same with or without a shake. It runs on real time:
    /// brief at any battle speed. Two waves of unrelated frequency in the view's own axes, fading as
    /// the square of the time left.
    /// </summary>
    private void ShakeStep()
    {
        if (view is null || shakeLeft <= 0f)
            return;
        shakeLeft -= Time.unscaledDeltaTime;
        if (shakeLeft <= 0f || reduceMotion)
        {
            shakeLeft = 0f;
            view.viewOffset = Vector3.Zero;
            return;
        }
        float k = shakeLeft / shakeSeconds;
        float a = shakeStrength * k * k;
        float t = shakeSeconds - shakeLeft;
        view.viewOffset = transform.right * (MathF.Sin(t * 53f) * a) + transform.up * (MathF.Sin(t * 71f + 1.3f) * a * 0.7f);
    }

    private void PcCamera()
    {
        var before = transform.position;
        Move();
        var now = transform.position;
        var kept = KeptInBounds(now, before);
        if (!kept.Equals(now))
            transform.position = kept;
    }

    private void Move()
    {
        float t = Time.deltaTime;
        float m = movespeed;
        if (World.Input.GetKey("a"))
            transform.Translate(new Vector3(-m * t, 0f, 0f));
        if (World.Input.GetKey("d"))
            transform.Translate(new Vector3(m * t, 0f, 0f));
        if (World.Input.GetKey("w"))
            transform.Translate(new Vector3(0f, m * t, 0f));
        if (World.Input.GetKey("s"))
            transform.Translate(new Vector3(0f, -m * t, 0f));
        if (World.Input.GetMouseButton(2))
            rotateCamera(World.Input.GetAxis("Mouse X"), -World.Input.GetAxis("Mouse Y"));
        float wheel = World.Input.GetAxis("Mouse ScrollWheel");
        if (!float.IsFinite(wheel))
            wheel = 0f;
        wheel = Math.Clamp(wheel, -MaxWheelPerFrame, MaxWheelPerFrame);
        transform.Translate(new Vector3(0f, 0f, wheel * t * zoomSpeed));
    }

    /// <summary>The camera's place clamped to its bounds; a place that is no number at all keeps the last good one.</summary>
    private static Vector3 KeptInBounds(Vector3 p, Vector3 before)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            p = before;
        return new Vector3(
            Math.Clamp(p.X, -MaxReach, MaxReach),
            Math.Clamp(p.Y, 0f, MaxReach),
            Math.Clamp(p.Z, -MaxReach, MaxReach));
    }

    private void rotateCamera(float mouseX, float mouseY)
    {
        float t = Time.deltaTime;
        rotationY += mouseX * mouseSensitivity * t;
        rotationX += mouseY * mouseSensitivity * t;
        // Written out rather than Math.Clamp, which refuses a negative limit from a damaged store.
        if (rotationX < -clampAngle)
            rotationX = -clampAngle;
        if (rotationX > clampAngle)
            rotationX = clampAngle;
        transform.rotation = Angles.FromEuler(rotationX, rotationY, 0f);
    }
}
