using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Shared;

/// <summary>
/// Marks an object whose side colours (its own and its children's: solids, pictures, texts, bars and
/// effects) follow the <see cref="SidePalette"/> in use. A change of palette recolours it where it
/// stands; a copy of a template made before the change is recoloured as it is made, so nothing is
/// built twice and steady play pays nothing for it.
/// </summary>
public sealed class SideTint : Component
{
    /// <summary>The index of the palette the colours under this object are in now.</summary>
    public int palette;

    /// <summary>The settings whose palette these colours follow (none: they stay in the standard one).</summary>
    public PlayerSettings? settings;

    public SideTint()
    {
    }

    /// <summary>A tint for colours made now in <paramref name="settings"/>' palette.</summary>
    public SideTint(PlayerSettings? settings)
    {
        this.settings = settings;
        palette = settings?.Palette.Index ?? SidePalette.Standard.Index;
    }

    protected override void AfterCopy()
    {
        if (settings is { } s && palette != s.Palette.Index)
            Recolour(s.Palette);
    }

    /// <summary>Brings every side colour under this object into <paramref name="to"/>.</summary>
    public void Recolour(SidePalette to)
    {
        var from = SidePalette.At(palette);
        if (from != to)
            Recolour(gameObject, from, to);
        palette = to.Index;
    }

    private static void Recolour(GameObject obj, SidePalette from, SidePalette to)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r:
                    r.color = to.Recolour(r.color, from);
                    break;
                case Image image:
                    image.color = to.Recolour(image.color, from);
                    break;
                case Text text:
                    text.color = to.Recolour(text.color, from);
                    break;
                case Slider slider:
                    slider.fillColor = to.Recolour(slider.fillColor, from);
                    slider.backgroundColor = to.Recolour(slider.backgroundColor, from);
                    break;
                case ParticleEffect effect:
                    effect.startColor = to.Recolour(effect.startColor, from);
                    effect.endColor = to.Recolour(effect.endColor, from);
                    break;
            }
        }
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
            Recolour(t.GetChild(i).gameObject, from, to);
    }
}
