/*
 * Checks the short code that carries a battle's level, difficulty, seed and roster from one player
 * to another. A shared table of battles feeds two tests: one encodes each battle and decodes it
 * again in several typed forms, the other damages the codes in small ways and expects a refusal.
 * The remaining tests fix the reason given for each kind of bad input and how the roster bits
 * answer which units are allowed.
 */
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Progression;

public class ChallengeCodeTests
{
    /// <summary>
    /// The rows reach the first and last level, all three difficulties and both ends of the int
    /// range, with -1 to cover negative seeds. Every roster has its lowest bit set, the knight's.
    /// </summary>
    public static TheoryData<int, Difficulty, int, int> Challenges => new()
    {
        { 1, Difficulty.Easy, 0, 0b0001 },
        { 3, Difficulty.Normal, 4, 0b0111 },
        { 5, Difficulty.Hard, int.MaxValue, 0b1111 },
        { 2, Difficulty.Hard, int.MinValue, 0b1001 },
        { 4, Difficulty.Easy, -1, 0b0101 },
        { 5, Difficulty.Hard, 123_456_789, 0b1011 },
    };

    [Theory]
    [MemberData(nameof(Challenges))]
    public void A_code_holds_its_battle_in_nine_plain_signs_and_reads_back_as_typed_by_hand(int level, Difficulty difficulty, int seed, int roster)
    {
        var challenge = new ChallengeCode(level, difficulty, seed, roster);
        string code = challenge.Encode();

        Assert.Equal(ChallengeCode.Length, code.Length);
        Assert.All(code, c => Assert.DoesNotContain(c, "01ILO"));
        Assert.All(code, c => Assert.True(char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c)));
        // Lower case, outer spaces and a hyphen after the fourth sign must all decode to the same
        // battle.
        foreach (var typed in new[] { code, code.ToLowerInvariant(), " " + code[..4] + "-" + code[4..] + " " })
        {
            Assert.True(ChallengeCode.TryDecode(typed, out var read, out var problem), problem);
            Assert.Equal(challenge, read);
        }
    }

    /// <summary>Every change of one sign to any other sign, and every swap of two different neighbours, of a few codes is refused.</summary>
    [Theory]
    [MemberData(nameof(Challenges))]
    public void Every_one_sign_mistake_and_every_swap_of_neighbours_is_refused(int level, Difficulty difficulty, int seed, int roster)
    {
        string code = new ChallengeCode(level, difficulty, seed, roster).Encode();
        // Mistakes that slip through are collected rather than asserted one by one, so a failure
        // lists all of them.
        var accepted = new List<string>();
        for (int i = 0; i < code.Length; i++)
        {
            // The five signs that codes leave out are tried too, since a player may still type
            // them.
            foreach (char c in ChallengeCode.Alphabet + "01ILO")
            {
                if (c == code[i])
                    continue;
                var typed = code.ToCharArray();
                typed[i] = c;
                if (ChallengeCode.TryDecode(new string(typed), out _, out _))
                    accepted.Add(new string(typed));
            }
            // The last sign has no right neighbour, and swapping two equal signs would give back
            // the valid code.
            if (i + 1 < code.Length && code[i] != code[i + 1])
            {
                var swapped = code.ToCharArray();
                (swapped[i], swapped[i + 1]) = (swapped[i + 1], swapped[i]);
                if (ChallengeCode.TryDecode(new string(swapped), out _, out _))
                    accepted.Add(new string(swapped));
            }
        }
        Assert.Empty(accepted);
    }

    /// <summary>
    /// Each kind of bad input has its own message, and a foreign sign is named in it. The last row
    /// has the right length and only permitted signs, yet is refused for holding no battle of this
    /// game rather than as mistyped.
    /// </summary>
    [Theory]
    [InlineData(null, "type the challenge code")]
    [InlineData("", "type the challenge code")]
    [InlineData("2222", "has 9 letters and digits: this one has 4")]
    [InlineData("222222K772", "has 9 letters and digits: this one is longer")]
    [InlineData("222O22K77", "'O' is never in a challenge code")]
    [InlineData("22222#K77", "'#' is not in a challenge code")]
    [InlineData("222222K78", "mistyped")]
    [InlineData("ZZZZZZZZF", "not a challenge code of this game")]
    public void A_code_that_is_no_battle_is_refused_with_the_reason(string? typed, string reason)
    {
        Assert.False(ChallengeCode.TryDecode(typed, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void The_roster_always_offers_the_knight_and_only_the_code_s_other_units()
    {
        // 0b1000 sets only bit 3, yet unit 0, the knight, is allowed as well. Unit 4 lies past the
        // four roster bits and is refused.
        Assert.True(ChallengeCode.TryDecode(new ChallengeCode(3, Difficulty.Normal, 9, 0b1000).Encode(), out var code, out _));
        Assert.Equal([true, false, false, true], Enumerable.Range(0, 4).Select(code.Allows));
        Assert.False(code.Allows(4));
    }
}
