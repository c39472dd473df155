using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Battle;

/// <summary>
/// A "+20" that rises from where a kill paid and fades, so the player sees where the purse's gold came
/// from. A few labels are made with the screen and reused, the oldest first when all are in the air.
/// </summary>
public sealed class GoldPopups : Behaviour
{
    public const float Lifetime = 1.3f;

    /// <summary>The labels, hidden while not in use.</summary>
    public Text?[] labels = [];

    private Vector3[] from = [];
    private float[] age = [];
    private readonly Dictionary<int, string> texts = new();

    protected override void OnStart()
    {
        from = new Vector3[labels.Length];
        age = new float[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            age[i] = Lifetime;
            labels[i]?.gameObject.SetActive(false);
        }
    }

    /// <summary>Shows "+<paramref name="amount"/>" over <paramref name="at"/>, a point of the field.</summary>
    public void Show(Vector3 at, int amount)
    {
        if (labels.Length == 0 || amount <= 0)
            return;
        int slot = 0;
        for (int i = 1; i < age.Length; i++)
            if (age[i] > age[slot])
                slot = i;
        if (!texts.TryGetValue(amount, out var text))
            texts[amount] = text = "+" + Shared.NumberText.Int(amount);
        from[slot] = at;
        age[slot] = 0f;
        var label = labels[slot];
        if (label is null)
            return;
        label.text = text;
        label.gameObject.SetActive(true);
        Place(slot);
    }

    protected override void OnUpdate()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < age.Length; i++)
        {
            if (age[i] >= Lifetime)
                continue;
            age[i] += dt;
            if (age[i] >= Lifetime)
            {
                labels[i]?.gameObject.SetActive(false);
                continue;
            }
            Place(i);
        }
    }

    /// <summary>Puts a label over its point of the field, risen and faded by its age.</summary>
    private void Place(int i)
    {
        var label = labels[i];
        var camera = World.MainCamera;
        if (label is null || camera is null)
            return;
        float t = age[i] / Lifetime;
        var screen = camera.WorldToScreenPoint(from[i] + new Vector3(0f, 4f + 3f * t, 0f));
        var rect = label.gameObject.GetComponent<RectTransform>();
        var canvas = Canvas.RootOf(label.gameObject);
        if (rect is null || screen.Z <= 0f || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
            return;
        float scale = canvas?.ScaleFactor(World.Screen.width, World.Screen.height) ?? 1f;
        rect.anchoredPosition = new Vector2(screen.X, World.Screen.height - screen.Y) / scale;
        var c = label.color;
        label.color = new Color(c.r, c.g, c.b, 1f - t * t);
    }
}
