using System.Reflection;
using System.Runtime.CompilerServices;
using Siegefield.Content;
using Siegefield.Game.Battle;

namespace Siegefield.Game.Tests.Shared;

/// <summary>
/// The game keeps no state in class-wide fields: a battle's state is its scene's BattleState, the
/// player's settings PlayerSettings, the two-player options MatchSettings. Two worlds in one
/// program (two devices under test, tests run side by side) share nothing but what is listed here,
/// each with why.
/// </summary>
public class ClassWideStateTests
{
    private const string Scratch = "[ThreadStatic] scratch list, empty between uses: each thread its own";
    private const string PictureCache = "pictures made once for the program and the same for every world, behind a lock";

    /// <summary>Class-wide values that may change, by "Type.member", with why each is allowed.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["HostChecks.colliderBuffer"] = Scratch,
        ["HostChecks.groundBuffer"] = Scratch,
        ["CharacterMultiplayer.castlePartsScratch"] = Scratch,
        ["GameManagerMultiplayer.standingScratch"] = Scratch,
        ["GameManagerMultiplayer.endScratch"] = Scratch,
        ["BattleArt.Portraits"] = PictureCache,
        ["BattleArt.GreyPortraits"] = PictureCache,
        ["TouchArt.Arrows"] = PictureCache,
    };

    /// <summary>
    /// Every static field that can change after start-up, every static auto-property with a setter,
    /// and every static collection that can be filled (a readonly field of a list still changes).
    /// </summary>
    private static IEnumerable<string> ClassWideValues(Assembly assembly)
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            // The compiler's own classes (lambda caches, fixed data) hold nothing of the game's.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)))
                continue;
            foreach (var field in type.GetFields(Statics))
            {
                if (field.IsLiteral || (field.IsInitOnly && !Fillable(field.FieldType)))
                    continue;
                yield return $"{type.Name}.{AutoPropertyName(field) ?? field.Name}";
            }
        }
    }

    /// <summary>A collection anyone holding it can add to (the concurrent ones are made to be shared).</summary>
    private static bool Fillable(Type type)
        => type.IsGenericType && type.GetGenericTypeDefinition() is var open
            && (open == typeof(List<>) || open == typeof(Dictionary<,>) || open == typeof(HashSet<>) || open == typeof(Queue<>) || open == typeof(Stack<>) || open == typeof(SortedDictionary<,>));

    /// <summary>The property an auto-property's hidden field belongs to, or null for a field of its own.</summary>
    private static string? AutoPropertyName(FieldInfo field)
        => field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
            ? field.Name[1..field.Name.IndexOf('>')]
            : null;

    [Fact]
    public void Game_and_content_hold_no_class_wide_values_but_the_listed_ones()
    {
        var found = ClassWideValues(typeof(Manager).Assembly).Concat(ClassWideValues(typeof(SceneCatalog).Assembly)).ToList();
        var unexplained = found.Where(name => !Allowed.ContainsKey(name)).Order().ToList();
        Assert.True(unexplained.Count == 0, "class-wide values outside the battle, settings and match services: " + string.Join(", ", unexplained));
        // An entry for something gone is stale: the list says only what is true.
        var stale = Allowed.Keys.Except(found).Order().ToList();
        Assert.True(stale.Count == 0, "allowed but no longer there: " + string.Join(", ", stale));
    }
}
