using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>
/// Fades a panel and everything below it: every widget's alpha is multiplied by the opacity of
/// each panel above it. At zero the panel is invisible and lets the pointer through (the start
/// panel fading out must not keep eating clicks).
/// </summary>
public sealed class PanelOpacity : Widget
{
    private float opacity = 1f;

    public float alpha
    {
        get => opacity;
        set => opacity = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The product of the enabled opacities on the object and its parents.</summary>
    public static float EffectiveAlpha(GameObject obj)
    {
        float a = 1f;
        for (var t = obj.transform; t is not null; t = t.parent)
            a *= OwnAlpha(t.gameObject);
        return a;
    }

    /// <summary>The object's own opacity (1 without an enabled panel opacity).</summary>
    internal static float OwnAlpha(GameObject obj)
    {
        var components = obj.Components;
        float a = 1f;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is PanelOpacity p && p.enabled)
                a *= p.opacity;
        return a;
    }
}
