using System.Globalization;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// The connection menu of a two-player scene: "Host button", "Join button" and "Watch button"
/// with the address field, "Stop button", "Back button" (to the main menu) and a status line.
/// Host listens on the port typed after a colon in the field (7777 without one); Join (or Enter
/// in the field) connects to the address typed, Watch joins it as a watcher. While a session
/// runs only Stop and the status show. The battle hides the whole menu once both players are
/// present and shows it again afterwards (<see cref="SetShown"/>); come back, it takes no press
/// for <see cref="ArmSeconds"/>, so a click meant for the battle starts nothing here.
/// </summary>
public sealed class ConnectionMenu : Behaviour
{
    public GameObject? panel;
    public Button? hostButton;
    public Button? joinButton;
    public Button? stopButton;

    /// <summary>"Play against the computer": host, and have the program start a computer player that joins.</summary>
    public Button? computerButton;

    /// <summary>Joins the typed address as a watcher.</summary>
    public Button? watchButton;

    /// <summary>Leaves the two-player screen for <see cref="backScene"/>.</summary>
    public Button? backButton;

    public string backScene = "menu";

    /// <summary>A menu that comes back over a battle takes no press for this long.</summary>
    public const float ArmSeconds = 1f;

    [NonSerialized] private double armedAt;
    public TextField? addressField;
    public Text? statusText;

    [NonSerialized] private string shownStatus = "";

    /// <summary>While set (a battle's result is on the screen), a session that ends leaves the menu hidden.</summary>
    [NonSerialized] public bool keepHidden;

    /// <summary>What the status line says before any session.</summary>
    public const string IdleHint = "Host a battle, or type the host's address and join it";

    [NonSerialized] private NetworkSession? watched;

    protected override void OnCreate()
    {
        hostButton?.onClick.Add(Host);
        joinButton?.onClick.Add(Join);
        stopButton?.onClick.Add(Stop);
        computerButton?.onClick.Add(PlayAgainstComputer);
        watchButton?.onClick.Add(Watch);
        backButton?.onClick.Add(Back);
        addressField?.onSubmit.Add(_ => Join());
        // A session that ends (the other side gone, refused, timed out) brings the menu back,
        // even while the battle has it hidden, so the player can host or join again.
        watched = NetworkSession.Of(World);
        if (watched is not null)
            watched.Ended += SessionEnded;
    }

    protected override void OnRemoved()
    {
        if (watched is not null)
            watched.Ended -= SessionEnded;
        watched = null;
    }

    private void SessionEnded(string reason)
    {
        if (gameObject.IsRemoved)
            return;
        if (!keepHidden)
            SetShown(true);
        if (watched is not null)
            Say(watched.Status);
    }

    public void SetShown(bool shown)
    {
        if (shown)
        {
            keepHidden = false;
            if (panel is not null && !panel.activeSelf)
                armedAt = World.Time.unscaledTime + ArmSeconds;
        }
        panel?.SetActive(shown);
    }

    /// <summary>The buttons take presses (not just after the menu came back).</summary>
    public bool Armed => World.Time.unscaledTime >= armedAt;

    public void Host()
    {
        var session = NetworkSession.Of(World);
        if (session is null || session.Role != NetworkRole.None || !Armed)
            return;
        int port = NetworkSession.DefaultPort;
        if (addressField is not null && TryParse(addressField.text, out _, out var typedPort) && typedPort is not null)
            port = typedPort.Value;
        session.StartHost(port, out _);
    }

    public void Join() => JoinTyped(JoinKind.Player);

    public void Stop() => NetworkSession.Of(World)?.Stop();

    /// <summary>Joins the typed address as a watcher of its battle.</summary>
    public void Watch() => JoinTyped(JoinKind.Spectator);

    private void JoinTyped(JoinKind kind)
    {
        var session = NetworkSession.Of(World);
        if (session is null || session.Role != NetworkRole.None || addressField is null || !Armed)
            return;
        if (!TryParse(addressField.text, out var address, out var port))
        {
            Say("Type the host's address, for example 192.168.1.20 or 192.168.1.20:7777");
            return;
        }
        session.StartClient(address, port ?? NetworkSession.DefaultPort, kind);
    }

    /// <summary>Back to the main menu, leaving any session.</summary>
    public void Back()
    {
        if (!Armed)
            return;
        NetworkSession.Of(World)?.Stop();
        if (World.Scenes.Contains(backScene))
            World.RequestSceneLoad(backScene);
    }

    /// <summary>Hosts, then has the program start its computer player on the same port.</summary>
    public void PlayAgainstComputer()
    {
        var session = NetworkSession.Of(World);
        var computer = ComputerOpponentStarter.Of(World);
        if (session is null || computer is null || session.Role != NetworkRole.None || !Armed)
            return;
        Host();
        if (session.IsHost)
            computer.Start(session.Port);
    }

    protected override void OnUpdate()
    {
        var session = NetworkSession.Of(World);
        if (session is null)
            return;
        bool idle = session.Role == NetworkRole.None;
        hostButton?.gameObject.SetActive(idle);
        joinButton?.gameObject.SetActive(idle);
        addressField?.gameObject.SetActive(idle);
        stopButton?.gameObject.SetActive(!idle);
        computerButton?.gameObject.SetActive(idle && ComputerOpponentStarter.Of(World) is not null);
        watchButton?.gameObject.SetActive(idle);
        bool armed = Armed;
        Arm(hostButton, armed);
        Arm(joinButton, armed);
        Arm(watchButton, armed);
        Arm(computerButton, armed);
        Arm(backButton, armed);
        if (session.Status.Length > 0 && !ReferenceEquals(session.Status, lastSessionStatus))
        {
            lastSessionStatus = session.Status;
            Say(session.Status);
        }
        else if (session.Status.Length == 0 && shownStatus.Length == 0)
        {
            Say(IdleHint);
        }
    }

    [NonSerialized] private string? lastSessionStatus;

    private static void Arm(Button? button, bool armed)
    {
        if (button is not null && button.interactable != armed)
            button.interactable = armed;
    }

    private void Say(string line)
    {
        if (statusText is null || line == shownStatus)
            return;
        shownStatus = line;
        statusText.text = line;
    }

    /// <summary>"host", "host:port", "[v6 address]:port" or a bare v6 address; false when nothing usable was typed.</summary>
    public static bool TryParse(string typed, out string address, out int? port)
    {
        var text = typed.Trim();
        address = text;
        port = null;
        if (text.Length == 0)
            return false;
        int colon = text.LastIndexOf(':');
        bool hasPort = colon > 0 && (text.IndexOf(':') == colon || text[colon - 1] == ']');
        if (hasPort)
        {
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535)
                return false;
            port = p;
            address = text[..colon];
        }
        if (address.StartsWith('[') && address.EndsWith(']'))
            address = address[1..^1];
        return address.Length > 0 && !address.Any(char.IsWhiteSpace);
    }
}
