namespace Siegefield.Game.Shared;

/// <summary>
/// A challenge: one campaign battle as a friend can play it again, held in a code of nine letters
/// and digits: the level (1-5), the difficulty, the seed of the battle's random numbers (any
/// 32-bit whole number, the whole range of --seed) and the unit types the roster offers (the
/// knight always; archer, wizard and giant each on or off).
/// </summary>
/// <remarks>
/// The alphabet is the digits 2-9 and the letters but I, L and O: 31 signs, none of which reads as
/// another (no 0/O, no 1/I/L), and 31 is a prime. Eight signs hold the battle as one number in base
/// 31; the ninth is a check sign chosen so that the signs' values weighted 2, 3, .. 9 (the check
/// sign weighted 1) add up to a multiple of 31. With a prime modulus and weights that are all
/// different, every change of one sign and every swap of two neighbouring ones changes the sum,
/// so a mistyped code is refused rather than played as another battle.
/// </remarks>
public readonly record struct ChallengeCode(int Level, Difficulty Difficulty, int Seed, int Roster)
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 9;
    public const int Levels = 5;

    /// <summary>Roster bits by unit index: knight 0 (always on), archer 1, wizard 2, giant 3.</summary>
    public const int UnitTypes = 4;
    public const int AllUnits = (1 << UnitTypes) - 1;

    private const int Base = 31;
    private const int PayloadLength = Length - 1;
    private const ulong Combinations = 5UL * 3UL * 8UL << 32;

    /// <summary>Whether the roster offers the unit type of this index.</summary>
    public bool Allows(int unit) => unit == 0 || (unit is > 0 and < UnitTypes && (Roster & (1 << unit)) != 0);

    public override string ToString() => Encode();

    public string Encode()
    {
        if (Level is < 1 or > Levels)
            throw new ArgumentOutOfRangeException(nameof(Level), Level, "levels are 1 to 5");
        if (!Enum.IsDefined(Difficulty))
            throw new ArgumentOutOfRangeException(nameof(Difficulty), Difficulty, "no such difficulty");
        // The knight's bit is not kept: the roster always has the knight.
        ulong n = (uint)Seed;
        n = n * 8 + (ulong)((Roster >> 1) & 7);
        n = n * 3 + (ulong)(int)Difficulty;
        n = n * Levels + (ulong)(Level - 1);
        Span<char> signs = stackalloc char[Length];
        for (int i = PayloadLength - 1; i >= 0; i--)
        {
            signs[i] = Alphabet[(int)(n % Base)];
            n /= Base;
        }
        signs[PayloadLength] = Alphabet[(Base - WeightedSum(signs[..PayloadLength]) % Base) % Base];
        return new string(signs);
    }

    /// <summary>
    /// The challenge a typed code holds, or false with a line for the player saying why not. Case,
    /// spaces and dashes do not matter; anything else must be exactly a code.
    /// </summary>
    public static bool TryDecode(string? typed, out ChallengeCode code, out string problem)
    {
        code = default;
        Span<char> signs = stackalloc char[Length];
        int count = 0;
        foreach (char raw in typed ?? "")
        {
            if (raw is ' ' or '-')
                continue;
            char c = char.ToUpperInvariant(raw);
            if (Alphabet.IndexOf(c) < 0)
            {
                problem = c is '0' or '1' or 'I' or 'L' or 'O'
                    ? $"'{raw}' is never in a challenge code (codes have no 0, 1, I, L or O)"
                    : $"'{raw}' is not in a challenge code (only letters and digits 2-9)";
                return false;
            }
            if (count == Length)
            {
                count++;
                break;
            }
            signs[count++] = c;
        }
        if (count == 0)
        {
            problem = "type the challenge code you were sent";
            return false;
        }
        if (count != Length)
        {
            problem = count > Length
                ? $"a challenge code has {Length} letters and digits: this one is longer"
                : $"a challenge code has {Length} letters and digits: this one has {count.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            return false;
        }
        if ((WeightedSum(signs[..PayloadLength]) + Alphabet.IndexOf(signs[PayloadLength])) % Base != 0)
        {
            problem = "this code has a mistyped letter or digit: check it against the one you were sent";
            return false;
        }
        ulong n = 0;
        for (int i = 0; i < PayloadLength; i++)
            n = n * Base + (ulong)Alphabet.IndexOf(signs[i]);
        if (n >= Combinations)
        {
            problem = "this is not a challenge code of this game";
            return false;
        }
        int level = (int)(n % Levels) + 1;
        n /= Levels;
        var difficulty = (Difficulty)(int)(n % 3);
        n /= 3;
        int roster = 1 | ((int)(n % 8) << 1);
        n /= 8;
        code = new ChallengeCode(level, difficulty, unchecked((int)(uint)n), roster);
        problem = "";
        return true;
    }

    /// <summary>The payload's values weighted 2, 3, .. 9 in order.</summary>
    private static int WeightedSum(ReadOnlySpan<char> payload)
    {
        int sum = 0;
        for (int i = 0; i < payload.Length; i++)
            sum += (i + 2) * Alphabet.IndexOf(payload[i]);
        return sum;
    }
}
