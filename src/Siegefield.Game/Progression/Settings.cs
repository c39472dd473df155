using Siegefield.Engine.Core;

namespace Siegefield.Game.Progression;

/// <summary>The settings screen. Its panel is class-wide so the battle knows when it covers the field.</summary>
public sealed class Settings : Behaviour
{
    public static GameObject? settingsMenu;
}
