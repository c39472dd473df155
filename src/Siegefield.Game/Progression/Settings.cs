using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Game.Command;

namespace Siegefield.Game.Progression;

/// <summary>
/// The settings screen. For now it carries the camera settings: on the first run (no stored pan
/// speed) it stores the screen's defaults, and every time it starts it hands the stored speeds to
/// the camera. Its panel is class-wide so the battle knows when it covers the field.
/// </summary>
public sealed class Settings : Behaviour
{
    public static GameObject? settingsMenu;

    /// <summary>The panel of the screen, when the scene has one.</summary>
    public GameObject? panel;

    // The camera sliders' starting positions: what a fresh store receives.
    public float camMoveSpeed = 20f;
    public float camZoomSpeed = 600f;
    public float camMouseSensitivity = 60f;
    public float camClampAngle = 80f;

    protected override void OnCreate() => settingsMenu = panel;

    protected override void OnStart()
    {
        var store = World.Service<PreferenceStore>();
        if (store is null)
        {
            store = PreferenceStore.InMemory();
            World.AddService(store);
        }
        if (store.GetFloat(PrefKeys.CamMoveSpeed) == 0f)
        {
            store.SetFloat(PrefKeys.CamMoveSpeed, camMoveSpeed);
            store.SetFloat(PrefKeys.CamZoomSpeed, camZoomSpeed);
            store.SetFloat(PrefKeys.CamMouseSensitivity, camMouseSensitivity);
            store.SetFloat(PrefKeys.CamClampAngle, camClampAngle);
        }
        CamController.movespeed = store.GetFloat(PrefKeys.CamMoveSpeed);
        CamController.zoomSpeed = store.GetFloat(PrefKeys.CamZoomSpeed);
        CamController.mouseSensitivity = store.GetFloat(PrefKeys.CamMouseSensitivity);
        CamController.clampAngle = store.GetFloat(PrefKeys.CamClampAngle);
    }
}
