using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>The two-player battle's rules that are plain numbers: the halves, the gold cap, the result's title and duration.</summary>
public sealed class TwoPlayerRuleTests
{
    [Theory]
    // The left player (x < 0) deploys left of -2, is warned (its warning 2) right of it, and at exactly -2 gets nothing.
    [InlineData(-24f, -2.5f, HalfVerdict.Deploys)]
    [InlineData(-24f, -2f, HalfVerdict.OnTheLine)]
    [InlineData(-24f, -1.9f, HalfVerdict.LeftPlayerOutside)]
    [InlineData(-24f, 10f, HalfVerdict.LeftPlayerOutside)]
    // The right player mirrors it with its warning 1.
    [InlineData(24f, 2.5f, HalfVerdict.Deploys)]
    [InlineData(24f, 2f, HalfVerdict.OnTheLine)]
    [InlineData(24f, 1.9f, HalfVerdict.RightPlayerOutside)]
    [InlineData(24f, -10f, HalfVerdict.RightPlayerOutside)]
    public void A_press_deploys_only_beyond_two_on_the_own_half(float playerX, float pressX, HalfVerdict expected)
    {
        Assert.Equal(expected, CharacterManagerMultiplayer.HalfRule(ownHalfOnly: true, playerX, pressX));
        // Without the rule every press deploys.
        Assert.Equal(HalfVerdict.Deploys, CharacterManagerMultiplayer.HalfRule(ownHalfOnly: false, playerX, pressX));
    }

    [Theory]
    [InlineData(95f, 10, 100f, 100f)]
    [InlineData(100f, 10, 100f, 100f)]
    [InlineData(50f, 10, 100f, 60f)]
    [InlineData(130f, 10, 100f, 130f)]
    public void Income_stops_at_the_cap(float gold, int income, float cap, float expected)
        => Assert.Equal(expected, CharacterManagerMultiplayer.CappedGold(gold, income, cap));

    [Theory]
    // host?, player 1 total, player 2 total, title
    [InlineData(true, 0f, 500f, "DEFEAT")]
    [InlineData(false, 0f, 500f, "VICTORY")]
    [InlineData(true, 500f, 0f, "VICTORY")]
    [InlineData(false, 500f, -3f, "DEFEAT")]
    [InlineData(true, 0f, 0f, "DEFEAT")]
    [InlineData(false, 0f, 0f, "DEFEAT")]
    [InlineData(true, 500f, 500f, null)]
    public void The_title_puts_the_own_castle_first(bool host, float player1Castle, float player2Castle, string? title)
        => Assert.Equal(title, GameManagerMultiplayer.Title(host, player1Castle, player2Castle));

    [Theory]
    [InlineData(83.46f, "83.5s")]
    [InlineData(0f, "0.0s")]
    [InlineData(120f, "120.0s")]
    public void The_duration_has_one_decimal_place(float seconds, string shown)
        => Assert.Equal(shown, GameManagerMultiplayer.DurationText(seconds));
}
