/*
 * Checks how the battle camera answers keys, wheel, middle button, touch mode and two-player
 * placement, by reading its position and angles after simulated frames. Camera builds a new world
 * holding one camera and runs a first frame; a test then feeds input to that world and steps it.
 * Hold does this for keys that stay down over a span of time. Frames last a sixtieth of a second,
 * so expected distances are speed times the frames run divided by 60.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Command;

public class CameraTests
{
    /// <summary>
    /// The settings are written before the camera object is built, and one frame is run before
    /// returning, so tests meet a controller that has already started. The optional arguments let a
    /// test change just the value it is about.
    /// </summary>
    private static (World, CamController) Camera(float move = 10f, float zoom = 100f, float sensitivity = 50f, float clamp = 30f, Vector3? euler = null, bool multiplayer = false, Vector3? at = null)
    {
        var world = new World();
        PlayerSettings.Of(world).movespeed = move;
        PlayerSettings.Of(world).zoomSpeed = zoom;
        PlayerSettings.Of(world).mouseSensitivity = sensitivity;
        PlayerSettings.Of(world).clampAngle = clamp;
        CamController cam = null!;
        world.Build(w =>
        {
            var o = w.CreateObject("Main Camera");
            o.transform.position = at ?? Vector3.Zero;
            o.transform.eulerAngles = euler ?? Vector3.Zero;
            o.AddComponent<Camera>();
            cam = o.AddComponent<CamController>();
            cam.multiplayer = multiplayer;
        });
        world.Step(1f / 60f);
        return (world, cam);
    }

    private static void Hold(World w, KeyCode key, float seconds)
    {
        w.Input.PressKey(key);
        // Seconds become whole frames: 0.5 gives 30. The release follows the last step, so the key
        // counts as down in all of them.
        for (int i = 0; i < (int)MathF.Round(seconds * 60); i++)
            w.Step(1f / 60f);
        w.Input.ReleaseKey(key);
    }

    [Fact]
    public void Keys_pan_in_the_cameras_own_axes_at_the_pan_speed()
    {
        // D for one second at speed 10 goes 10 units along the camera's right, hence z = -10. W
        // follows the camera's up, which is world y without pitch: half a second gives 5.
        var (w, cam) = Camera(euler: new Vector3(0, 90, 0));   // facing +x: its right is -z
        Hold(w, KeyCode.D, 1f);
        Assert.Equal(-10f, cam.transform.position.Z, 1);
        Hold(w, KeyCode.W, 0.5f);
        Assert.Equal(5f, cam.transform.position.Y, 1);
    }

    [Fact]
    public void Opposite_keys_cancel_and_nothing_moves_while_paused_or_at_zero_speed()
    {
        var (w, cam) = Camera();
        w.Input.PressKey(KeyCode.A);
        Hold(w, KeyCode.D, 1f);
        Assert.Equal(Vector3.Zero, cam.transform.position);
        w.Time.timeScale = 0f;
        Hold(w, KeyCode.D, 1f);
        w.Input.Scroll(3f);
        w.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, cam.transform.position);

        // A second world with running time but zero speeds tests the speed settings apart from the
        // pause.
        var (w2, cam2) = Camera(move: 0f, zoom: 0f);
        Hold(w2, KeyCode.D, 1f);
        w2.Input.Scroll(3f);
        w2.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, cam2.transform.position);
    }

    [Fact]
    public void The_wheel_moves_along_the_view()
    {
        var (w, cam) = Camera(zoom: 60f);
        // Two notches at zoom speed 60 over one frame: 2 * 60 / 60 = 2 units along z, where an
        // unturned camera looks.
        w.Input.Scroll(2f);
        w.Step(1f / 60f);
        Assert.Equal(2f, cam.transform.position.Z, 3);
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(-1e30f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_wild_wheel_cannot_throw_the_camera_away(float wheel)
    {
        // The camera starts 30 up and pitched 45 degrees down, so a huge forward scroll heads for
        // the ground and a huge backward one for the sky.
        var (w, cam) = Camera(zoom: 60f, at: new Vector3(0, 30, -30), euler: new Vector3(45, 0, 0));
        w.Input.Scroll(wheel);
        w.Step(1f / 60f);
        var p = cam.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"camera at {p}");
        Assert.InRange(p.Y, 0f, CamController.MaxReach);
        Assert.InRange(MathF.Abs(p.Z), 0f, CamController.MaxReach);

        // Still a working camera: a plain notch moves it along the view.
        var before = cam.transform.position;
        w.Input.Scroll(1f);
        w.Step(1f / 60f);
        Assert.Equal(1f, Vector3.Distance(before, cam.transform.position), 3);
    }

    [Fact]
    public void The_middle_button_turns_the_camera_and_the_pitch_stays_within_its_limit()
    {
        var (w, cam) = Camera(sensitivity: 600f, clamp: 30f);
        w.Input.PressButton(2);
        // Thirty moves of 20 pixels on both axes would carry the pitch past 30, so it must end
        // exactly on the clamp while the yaw goes beyond 100.
        for (int i = 0; i < 30; i++)
        {
            // The pointer goes down and right: the view tilts down, the yaw turns right without limit.
            w.Input.MovePointer(100 + 20 * i, 500 - 20 * i);
            w.Step(1f / 60f);
        }
        Assert.Equal(30f, cam.RotationX, 3);
        Assert.True(cam.RotationY > 100f);
        Assert.Equal(30f, cam.transform.eulerAngles.X, 1);
    }

    [Fact]
    public void With_touch_controls_present_the_keys_do_nothing()
    {
        var (w, cam) = Camera();
        // The flag is raised after the controller's first frame, so it has to be honoured while
        // running and not just at start.
        Game.Orders.PlayerOrders.Of(w).Touch = true;
        Hold(w, KeyCode.D, 1f);
        Assert.Equal(Vector3.Zero, cam.transform.position);
    }

    [Fact]
    public void A_two_player_camera_on_the_negative_half_starts_turned_round()
    {
        // x = -30 lies on the negative half, so half a turn is added to the starting yaw: 90 + 180
        // = 270.
        var (_, cam) = Camera(multiplayer: true, at: new Vector3(-30, 10, 0), euler: new Vector3(20, 90, 0));
        Assert.Equal(270f, cam.RotationY, 2);
    }
}
