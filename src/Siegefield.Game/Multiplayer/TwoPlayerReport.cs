using Siegefield.Engine.Core;

namespace Siegefield.Game.Multiplayer;

/// <summary>What a two-player run's report says: the result as this device shows it.</summary>
public sealed record TwoPlayerFacts(
    string? Result,
    float Duration,
    int Player1Kills,
    int Player2Kills,
    bool BattleEnded,
    float Player1CastleStrength,
    float Player2CastleStrength,
    bool ResultShown);

public static class TwoPlayerReport
{
    /// <summary>The device's own match flow, or null when no battle has begun on it.</summary>
    public static TwoPlayerFacts? Read(World world)
    {
        var players = new List<GameManagerMultiplayer>();
        world.FindObjectsOfType(players);
        var own = players.Find(p => p.isLocalPlayer);
        if (own is null)
            return SpectatorView.Of(world) is { Started: true } watcher ? Watched(watcher) : null;
        var result = own.result;
        // The kill counters that count are those of the host's player object: the own one on the host.
        bool onHost = own.GetComponent<CharacterManagerMultiplayer>()?.host == true;
        var hostCommand = players.Find(p => p.isLocalPlayer == onHost)?.GetComponent<CharacterManagerMultiplayer>();
        return new TwoPlayerFacts(
            result?.Outcome ?? result?.Title ?? (own.GameStarted ? GameManagerMultiplayer.Aborted : null),
            result?.Duration ?? own.BattleDuration,
            result?.Player1Kills ?? hostCommand?.player1kills ?? 0,
            result?.Player2Kills ?? hostCommand?.player2kills ?? 0,
            result is not null,
            // As shown: once the battle is over, the totals it ended with.
            result?.Player1Castle ?? own.Player1CastleStrength,
            result?.Player2Castle ?? own.Player2CastleStrength,
            own.ResultShown);
    }

    /// <summary>A watcher's facts: the host's result, from player 1's side.</summary>
    private static TwoPlayerFacts Watched(SpectatorView watcher)
    {
        var result = watcher.Result;
        return new TwoPlayerFacts(
            result?.Outcome ?? GameManagerMultiplayer.Aborted,
            result?.Duration ?? watcher.BattleDuration,
            result?.Player1Kills ?? 0,
            result?.Player2Kills ?? 0,
            result is not null,
            watcher.Player1CastleStrength,
            watcher.Player2CastleStrength,
            result is not null);
    }
}
