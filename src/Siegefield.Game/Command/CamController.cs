using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// The battle camera with keyboard and mouse: a, d, w, s pan in the camera's own axes, the middle
/// button turns it within the pitch limit, the wheel moves it along its view. The speeds are
/// class-wide: the settings screen sets them from the stored preferences for every battle.
/// </summary>
public sealed class CamController : Behaviour
{
    public bool multiplayer;

    public static float movespeed;
    public static float zoomSpeed;
    public static float mouseSensitivity;
    public static float clampAngle;

    private float rotationY;
    private float rotationX;

    public float RotationX => rotationX;

    public float RotationY => rotationY;

    protected override void OnStart()
    {
        var angles = transform.localEulerAngles;
        rotationY = angles.Y;
        rotationX = angles.X;
        // The two halves of a two-player field look at each other.
        if (multiplayer && transform.position.X < 0f)
            rotationY += 180f;
    }

    protected override void OnUpdate()
    {
        if (Find(Names.Mobile) is null && Find(Names.MobileMultiplayer) is null)
            PcCamera();
    }

    private void PcCamera()
    {
        float t = Time.deltaTime;
        float m = movespeed;
        if (Input.GetKey("a"))
            transform.Translate(new Vector3(-m * t, 0f, 0f));
        if (Input.GetKey("d"))
            transform.Translate(new Vector3(m * t, 0f, 0f));
        if (Input.GetKey("w"))
            transform.Translate(new Vector3(0f, m * t, 0f));
        if (Input.GetKey("s"))
            transform.Translate(new Vector3(0f, -m * t, 0f));
        if (Input.GetMouseButton(2))
            rotateCamera(Input.GetAxis("Mouse X"), -Input.GetAxis("Mouse Y"));
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        transform.Translate(new Vector3(0f, 0f, wheel * t * zoomSpeed));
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
