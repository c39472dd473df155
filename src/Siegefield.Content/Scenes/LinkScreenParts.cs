using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The two-player screen's parts for a link that goes quiet and for watchers: the "Connection
/// lost" banner over a held battle (its holder stays shown, the banner itself hidden until
/// needed), the line under the result's title that says how a battle was decided, and the
/// watcher's view, which wakes only on a device that joined to watch.
/// </summary>
internal static class LinkScreenParts
{
    public static void Build(World world, GameObject hud)
    {
        var ui = new ScreenParts(world);
        var parts = TwoPlayerHud.Of(world);
        var holder = parts.LinkLostNotice = ui.Node(GameManagerMultiplayer.LinkLostNoticeName, hud, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(640, 64)));
        var banner = ui.Panel("Connection lost banner", holder, RectTransform.Stretch(), BattleLook.NoticeFill, BattleLook.NoticeBorder);
        ui.Label("Text", banner, RectTransform.Stretch(), "Connection lost", 28f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        banner.SetActive(false);

        // On the result card, between the chart and the buttons.
        var card = hud.transform.Find("Battle result")?.Find(GameManagerMultiplayer.ResultCardName)?.gameObject;
        if (card is not null)
            parts.ResultReason = ui.Label(GameManagerMultiplayer.ResultReasonName, card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 428), new Vector2(640, 28)), "", 19f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);

        world.CreateObject("Spectator view").Add(new SpectatorView());
    }
}
