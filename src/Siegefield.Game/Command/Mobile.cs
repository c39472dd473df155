using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>The touch-control overlay. Its class-wide flags say what a tap means.</summary>
public sealed class Mobile : Behaviour
{
    public static bool camEnabled = true;
    public static bool deployMode;
    public static bool selectionModeMove;

    /// <summary>Deploy mode on or off; switching it on ends selection mode and freezes the camera arrows.</summary>
    public void toggleDeployMode()
    {
        deployMode = !deployMode;
        var image = Find("Deploy units button")?.GetComponent<Image>();
        if (deployMode)
        {
            if (image is not null)
                image.color = Colors.Red;
            if (CharacterManager.selectionMode)
                Find(Names.Manager)?.GetComponent<CharacterManager>()?.selectCharacters();
            camEnabled = false;
        }
        else
        {
            if (image is not null)
                image.color = Colors.White;
            camEnabled = true;
        }
    }
}
