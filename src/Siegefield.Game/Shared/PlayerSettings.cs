using Siegefield.Engine.Core;

namespace Siegefield.Game.Shared;

/// <summary>
/// The player's settings for the whole run of the program, whatever scene is loaded: the camera's
/// speeds and pitch limit, less motion on screen, when health bars show and the side colours. The
/// settings screen sets them from the stored preferences; a world starts with the defaults below
/// until it does. The members keep the names the settings' rules use.
/// </summary>
public sealed class PlayerSettings
{
    public float movespeed;
    public float zoomSpeed;
    public float mouseSensitivity;
    public float clampAngle;

    /// <summary>The player asked for less motion on screen: no shake, no flash.</summary>
    public bool reduceMotion;

    /// <summary>Unhurt soldiers show their health bars too.</summary>
    public bool ShowUnhurt;

    /// <summary>The side colours in use.</summary>
    public SidePalette Palette = SidePalette.Standard;

    /// <summary>The world's settings, made with the defaults on first use.</summary>
    public static PlayerSettings Of(World world)
    {
        var settings = world.Service<PlayerSettings>();
        if (settings is null)
        {
            settings = new PlayerSettings();
            world.AddService(settings);
        }
        return settings;
    }
}
