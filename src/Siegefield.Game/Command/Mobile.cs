using Siegefield.Engine.Core;

namespace Siegefield.Game.Command;

/// <summary>The touch-control overlay. Its class-wide flags say what a tap means.</summary>
public sealed partial class Mobile : Behaviour
{
    public static bool camEnabled = true;
    public static bool deployMode;
    public static bool selectionModeMove;
}
