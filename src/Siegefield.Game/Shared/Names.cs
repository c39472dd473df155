using Siegefield.Engine.Animation;

namespace Siegefield.Game.Shared;

/// <summary>Names of scene objects that more than one behaviour looks up.</summary>
public static class Names
{
    public const string Manager = "Manager";
    public const string Mobile = "Mobile";
    public const string MobileMultiplayer = "Mobile multiplayer";
    public const string GameManagerMultiplayer = "GameManagerMultiplayer";
    public const string Target = "target";
    public const string UnitShop = "Unit shop";
    public const string Health = "Health";
    public const string Healthbar = "Healthbar";
    public const string SelectedObject = "selected object";
    public const string Dust = "dust";
    public const string Characters = "Characters";
    public const string Enemies = "Enemies";
    public const string CastleGate = "Castle gate";
    public const string LobbyCamera = "Lobby camera";
}

/// <summary>Animation parameters the soldiers' controllers share.</summary>
public static class AnimParams
{
    public const string Attacking = "Attacking";
    public const string Spawning = "Spawning";

    // Looked up once, so soldiers set and read them every frame without comparing names.
    public static readonly AnimatorParameter AttackingParameter = AnimatorParameter.Of(Attacking);
    public static readonly AnimatorParameter SpawningParameter = AnimatorParameter.Of(Spawning);
}
