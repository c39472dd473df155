using System.Text.RegularExpressions;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Storage;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>
/// README's table of the widgets an input script can press: every name in it is a widget some
/// scene builds, so a renamed button cannot leave scripts written from the table pressing nothing.
/// </summary>
public class ScriptWidgetNamesTests
{
    private const string Section = "## Widgets a script can press";

    [Fact]
    public void Every_name_in_the_table_is_a_widget_of_the_game()
    {
        var listed = NamesInTable();
        Assert.Contains("Start button", listed);

        var built = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (scene, touch) in new[] { ("menu", false), ("map", false), ("level1", false), ("level1", true), ("multiplayer", false) })
            foreach (var obj in Loaded(scene, touch).Objects)
                built.Add(obj.name);

        var missing = listed.Where(name => !built.Contains(name)).ToList();
        Assert.True(missing.Count == 0, "named in README but built by no scene: " + string.Join(", ", missing));
    }

    /// <summary>A scene after its first frames, over a store that owns every unit type (so the whole roster is built).</summary>
    private static World Loaded(string scene, bool touch)
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat(PrefKeys.CamMoveSpeed, 20f);
        for (int unit = 1; unit <= 3; unit++)
            store.SetInt(PrefKeys.Unit(unit), 1);
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.Input.TouchMode = touch;
        world.AddService(store);
        world.LoadScene(scene);
        for (int i = 0; i < 3; i++)
            world.Step(1f / 60f);
        return world;
    }

    /// <summary>The quoted names in the first column of the table's rows.</summary>
    private static List<string> NamesInTable()
    {
        var lines = File.ReadAllLines(Path.Combine(Checkout.Root(), "README.md"));
        int start = Array.IndexOf(lines, Section);
        Assert.True(start >= 0, "README has no section '" + Section + "'");
        var names = new List<string>();
        foreach (var line in lines.Skip(start + 1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal)))
        {
            if (!line.StartsWith("| \"", StringComparison.Ordinal))
                continue;
            var firstCell = line.Split('|')[1];
            foreach (Match m in Regex.Matches(firstCell, "\"([^\"]+)\""))
                names.Add(m.Groups[1].Value);
        }
        return names;
    }
}
