using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>The single-player battle manager. Its class-wide values tell the rest of the game how the battle stands.</summary>
public sealed class Manager : Behaviour
{
    public static bool gameOver;
    public static bool victory;
    public static int enemiesKilled;
    public static GameObject? StartMenu;
}
