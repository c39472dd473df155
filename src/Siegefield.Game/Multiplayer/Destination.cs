namespace Siegefield.Game.Multiplayer;

/// <summary>
/// What a two-player soldier is doing, as the host decides it and tells every device. The numbers
/// travel on the wire (a 32-bit integer): keep them as they are.
/// </summary>
public enum Destination
{
    /// <summary>Nothing decided yet: a soldier just deployed stands where it came.</summary>
    None = 0,

    /// <summary>Chase the target and strike it once within the stopping distance.</summary>
    ChaseTarget = 1,

    /// <summary>March on the castle part.</summary>
    MarchOnCastle = 2,

    /// <summary>Walk to the point of the player's move order.</summary>
    FollowOrder = 3,

    /// <summary>At the castle part: stop and strike it.</summary>
    StrikeCastle = 4,
}
