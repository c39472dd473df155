using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The campaign's star: a white five-pointed star with a dark rim, tinted where it is shown (gold
/// for a star earned, dark for one still to earn).
/// </summary>
public static class StarArt
{
    private static readonly Lazy<Sprite> Picture = new(Paint);

    public static Sprite Star => Picture.Value;

    /// <summary>A star earned, and one not (yet).</summary>
    public static readonly Color Lit = new(1f, 0.8f, 0.25f, 1f);
    public static readonly Color Unlit = new(0.3f, 0.32f, 0.38f, 1f);

    private static Sprite Paint()
    {
        var p = new Painter(64, 64);
        const float c = 32f;
        p.Fill(PictureShapes.InStar(c, c + 2f, 31f, 13f, 5), new Color(0f, 0f, 0f, 0.7f));
        p.Fill(PictureShapes.InStar(c, c + 1f, 27f, 11f, 5), new Color(1f, 1f, 1f, 1f));
        return p.ToSprite();
    }
}
