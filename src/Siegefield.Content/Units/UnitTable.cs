namespace Siegefield.Content.Units;

/// <summary>Tuning of one unit type: the numbers a designer balances.</summary>
public sealed record UnitStats(
    string Name,
    float Lives,
    float Damage,
    float MinAttackDistance,
    float CastleStoppingDistance,
    int BountyGold,
    float StoppingDistance,
    float Speed,
    int Price);

/// <summary>
/// Every unit type's tuning in one table. Archers and wizards stop farther out and fight from range;
/// the bounty is paid only for the opponent's soldiers (the player earns nothing from losing his own).
/// </summary>
public static class UnitTable
{
    //                                      name        lives  dmg  reach castle bounty stop speed price
    public static readonly UnitStats Knight = new("Knight", 300, 25, 12, 1.5f, 20, 1.6f, 3.5f, 150);
    public static readonly UnitStats Archer = new("Archer", 160, 14, 16, 7.0f, 25, 9.0f, 3.2f, 200);
    public static readonly UnitStats Wizard = new("Wizard", 200, 10, 12, 5.0f, 40, 6.0f, 2.8f, 300);
    public static readonly UnitStats Skeleton = new("Skeleton", 80, 10, 10, 1.5f, 5, 1.4f, 3.8f, 0);
    public static readonly UnitStats Giant = new("Giant", 900, 60, 10, 2.0f, 80, 2.2f, 2.2f, 500);

    /// <summary>Skeletons a wizard raises at a time, and the pause between summonings.</summary>
    public const int SkeletonsPerSummon = 3;
    public const float SummonWaitSeconds = 6f;

    /// <summary>Arrow body: tuned so that the launch force lands an arrow on targets 8 to 10 units away.</summary>
    public const float ArrowMass = 0.7f;
    public const float ArrowDrag = 0f;
}
