namespace Siegefield.Game.Shared;

/// <summary>The side of a two-player battle a soldier or castle part is on; the numbers travel on the wire as one byte.</summary>
public enum PlayerSide : byte
{
    /// <summary>Not on a two-player side (a single-player battle, or a soldier whose side has not come yet).</summary>
    None = 0,

    /// <summary>The host's player, on the left half, red.</summary>
    Player1 = 1,

    /// <summary>The joining player, on the right half, blue.</summary>
    Player2 = 2,
}
