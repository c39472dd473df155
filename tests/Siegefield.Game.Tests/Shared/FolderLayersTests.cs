using System.Text.RegularExpressions;

namespace Siegefield.Game.Tests.Shared;

/// <summary>
/// The game's folders build on each other one way: each may use the ones before it in
/// <see cref="Layers"/> and none after it, so no two folders tie each other in a circle (a battle
/// that needs its command post, a command post that needs the campaign, and back).
/// </summary>
public sealed partial class FolderLayersTests
{
    /// <summary>From the bottom up: what a battle is made of, the orders, the battle, the player's command post, the campaign around it, the two-player mode.</summary>
    private static readonly string[] Layers = { "Shared", "Orders", "Battle", "Command", "Progression", "Multiplayer" };

    /// <summary>A using of another folder's namespace, or a name written out through it.</summary>
    [GeneratedRegex(@"(?:using\s+Siegefield\.Game\.|Siegefield\.Game\.|(?<![\w.])Game\.)(\w+)")]
    private static partial Regex FolderReference();

    [Fact]
    public void Each_folder_of_the_game_uses_only_the_folders_below_it()
    {
        var game = Path.Combine(Checkout.Root(), "src", "Siegefield.Game");
        var folders = Directory.GetDirectories(game).Select(Path.GetFileName).Where(d => d is not ("bin" or "obj")).ToList();
        Assert.Equal(Layers.Order(), folders.Order());
        var upward = new List<string>();
        foreach (var folder in Layers)
        {
            int rank = Array.IndexOf(Layers, folder);
            foreach (var file in Directory.EnumerateFiles(Path.Combine(game, folder), "*.cs", SearchOption.AllDirectories))
            {
                foreach (Match m in FolderReference().Matches(File.ReadAllText(file)))
                {
                    int used = Array.IndexOf(Layers, m.Groups[1].Value);
                    if (used > rank)
                        upward.Add($"{folder}/{Path.GetFileName(file)} uses {m.Groups[1].Value}");
                }
            }
        }
        Assert.True(upward.Count == 0, "folders using the ones above them: " + string.Join("; ", upward.Distinct()));
    }
}
