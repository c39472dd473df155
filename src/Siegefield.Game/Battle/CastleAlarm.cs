using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>
/// "Your castle is under attack": a pulsing warning while the player's castle keeps losing strength,
/// with an arrow over the part being hit, or at the edge of the screen towards it when it is out of view.
/// It stays up for a few seconds after the last blow.
/// </summary>
public sealed class CastleAlarm : Behaviour
{
    public const string Warning = "Your castle is under attack";
    public const float HoldSeconds = 3f;

    public GameObject? banner;
    public Text? bannerText;
    public Text? arrow;

    private readonly List<GameObject> parts = new();
    private float[] lastLives = [];
    private Vector3 hitAt;
    private float sinceHit = float.PositiveInfinity;
    private float pulse;

    public bool Sounding => sinceHit < HoldSeconds;

    protected override void OnStart()
    {
        World.FindAllWithTag(Tags.PlayerCastle, parts);
        lastLives = new float[parts.Count];
        for (int i = 0; i < parts.Count; i++)
            lastLives[i] = parts[i].GetComponent<Castle>()?.lives ?? 0f;
        banner?.SetActive(false);
        arrow?.gameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var castle = parts[i].Missing() ? null : parts[i].GetComponent<Castle>();
            float lives = castle?.lives ?? 0f;
            if (lives < lastLives[i])
            {
                sinceHit = 0f;
                hitAt = parts[i].transform.position;
            }
            lastLives[i] = lives;
        }
        bool wasSounding = Sounding;
        sinceHit += Time.deltaTime;
        bool sounding = Sounding && !BattleState.Of(World).gameOver && !BattleState.Of(World).victory;
        if (sounding != wasSounding || banner is not null && banner.activeSelf != sounding)
        {
            banner?.SetActive(sounding);
            arrow?.gameObject.SetActive(sounding);
        }
        if (!sounding)
            return;
        pulse += Time.unscaledDeltaTime;
        float glow = 0.55f + 0.45f * MathF.Abs(MathF.Sin(pulse * 4f));
        if (bannerText is not null)
        {
            var c = bannerText.color;
            bannerText.color = new Color(c.r, c.g, c.b, glow);
        }
        PointArrow();
    }

    /// <summary>Over the hit part when it is in view; otherwise at the screen's edge, pointing towards it.</summary>
    private void PointArrow()
    {
        var camera = World.MainCamera;
        if (arrow is null || camera is null)
            return;
        var rect = arrow.gameObject.GetComponent<RectTransform>();
        if (rect is null)
            return;
        float w = World.Screen.width, h = World.Screen.height;
        var p = camera.WorldToScreenPoint(hitAt + new Vector3(0f, 12f, 0f));
        // Behind the camera the projection mirrors: turn it round.
        if (p.Z <= 0f)
            p = new Vector3(w - p.X, -p.Y, p.Z);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            return;
        const float edge = 40f;
        float x = p.X, y = h - p.Y;
        string glyph = "▼";
        if (x < edge) { x = edge; glyph = "◀"; }
        else if (x > w - edge) { x = w - edge; glyph = "▶"; }
        if (y < edge) { y = edge; glyph = "▲"; }
        else if (y > h - edge) { y = h - edge; glyph = "▼"; }
        if (!ReferenceEquals(arrow.text, glyph))
            arrow.text = glyph;
        var canvas = Canvas.RootOf(arrow.gameObject);
        float scale = canvas?.ScaleFactor(World.Screen.width, World.Screen.height) ?? 1f;
        rect.anchoredPosition = new Vector2(x, y) / scale;
    }
}
