namespace Siegefield.Engine.Networking;

/// <summary>What this device is in its session.</summary>
public enum NetworkRole
{
    None,
    Host,
    Client,
}
