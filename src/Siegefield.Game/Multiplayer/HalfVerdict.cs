namespace Siegefield.Game.Multiplayer;

/// <summary>Where a press on the battle ground lands against the half rule of a two-player battle.</summary>
public enum HalfVerdict
{
    /// <summary>Exactly on the line at ±2: nothing happens.</summary>
    OnTheLine = -1,

    /// <summary>On the player's own half (or the rule is off): the soldier is deployed.</summary>
    Deploys = 0,

    /// <summary>The right-hand player pressed left of +2: its deploy warning 1 shows.</summary>
    RightPlayerOutside = 1,

    /// <summary>The left-hand player pressed right of -2: its deploy warning 2 shows.</summary>
    LeftPlayerOutside = 2,
}
