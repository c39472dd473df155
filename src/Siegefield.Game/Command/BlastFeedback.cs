using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// Rides on the bomb's explosion: when it goes off the screen flashes and the picture shakes
/// briefly, more for a blast close to the camera. Under the "Reduce motion" setting neither happens.
/// Nothing here touches the battle: the shake moves only the drawn view, and no random number is drawn.
/// </summary>
public sealed class BlastFeedback : Behaviour
{
    /// <summary>The shake of a blast at the camera's foot, world units, and how long it lasts.</summary>
    public float shakeStrength = 0.9f;
    public float shakeSeconds = 0.45f;

    /// <summary>Beyond this distance from the camera a blast shakes a fifth as hard.</summary>
    public float farDistance = 120f;

    protected override void OnStart()
    {
        if (PlayerSettings.Of(World).reduceMotion)
            return;
        FindObjectOfType<BlastFlash>()?.Flash();
        var camera = World.MainCamera;
        var controller = camera?.gameObject.GetComponent<CamController>();
        if (camera is null || controller is null)
            return;
        float distance = (camera.transform.position - transform.position).Length();
        float near = 1f - 0.8f * Math.Clamp(distance / farDistance, 0f, 1f);
        controller.Shake(shakeStrength * near, shakeSeconds);
    }
}

/// <summary>
/// The white-gold flash over the whole screen when the bomb goes off: it lights at once and fades
/// on real time, so it is brief at any battle speed. It lets the pointer through.
/// </summary>
public sealed class BlastFlash : Behaviour
{
    public const float Seconds = 0.35f;
    public const float Brightest = 0.55f;

    public Image? overlay;

    private float left;

    public bool Flashing => left > 0f;

    protected override void OnStart() => overlay?.gameObject.SetActive(false);

    public void Flash()
    {
        if (overlay is null || PlayerSettings.Of(World).reduceMotion)
            return;
        left = Seconds;
        Show();
        overlay.gameObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (left <= 0f)
            return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0f)
        {
            left = 0f;
            overlay?.gameObject.SetActive(false);
            return;
        }
        Show();
    }

    private void Show()
    {
        if (overlay is null)
            return;
        float k = left / Seconds;
        overlay.color = overlay.color.WithAlpha(Brightest * k * k);
    }
}
