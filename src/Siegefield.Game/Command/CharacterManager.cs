using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Game.Command;

/// <summary>The player's command post: purse, deployment, selection and the move-order marker.</summary>
public sealed partial class CharacterManager : Behaviour
{
    public static int gold;
    public static GameObject? target;
    public static Vector3 clickedPos;
    public static bool selectionMode;
}
