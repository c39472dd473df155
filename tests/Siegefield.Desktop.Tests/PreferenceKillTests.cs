using System.Text;
using Siegefield.Engine.Storage;

namespace Siegefield.Desktop.Tests;

/// <summary>A real run of the program killed (SIGKILL) at random moments while the level map saves every frame.</summary>
[Collection(FullSpeed.Name)]
public class PreferenceKillTests
{
    private const int Kills = 30;

    [Fact]
    public void A_run_killed_while_it_saves_leaves_a_file_that_loads_with_the_old_or_the_new_values()
    {
        using var temp = new TempFolder();
        var prefs = temp.File("prefs.txt");
        var seed = PreferenceStore.Open(prefs, message => Assert.Fail(message));
        seed.SetInt("gems", 500);
        for (int i = 0; i < 12; i++)
            seed.SetInt("unit" + i, 1);
        seed.SetFloat("camMoveSpeed", 20.5f);
        seed.SetFloat("volume", 0.75f);
        seed.Save();
        var random = new Random(2026);
        int level = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            var output = new StringBuilder();
            using var process = ProgramProcess.Start(output, "--headless", "--scene", "save-soak", "--prefs", prefs);
            // Wait for the run's first save to show (the save-soak scene raises the level every frame),
            // then a random moment more, so that the kill falls anywhere in a save.
            for (int wait = 0; Load(prefs).GetInt("level") <= level; wait++)
            {
                Assert.False(process.HasExited, $"the run ended by itself: {output}");
                Assert.True(wait < 3000, "the run never saved"); // a guard against a hung run, not a speed check
                Thread.Sleep(10);
            }
            Thread.Sleep(random.Next(0, 30));
            process.Kill(); // SIGKILL on Unix: no chance to finish the save
            process.WaitForExit();

            var store = Load(prefs);
            Assert.Equal(500, store.GetInt("gems"));
            for (int i = 0; i < 12; i++)
                Assert.Equal(1, store.GetInt("unit" + i));
            Assert.Equal(20.5f, store.GetFloat("camMoveSpeed"));
            Assert.Equal(0.75f, store.GetFloat("volume"));
            // The level only ever counts up: the file holds the last whole save, never less.
            Assert.True(store.GetInt("level") > level, $"kill {kill}: level {store.GetInt("level")} after {level}");
            level = store.GetInt("level");
            // Each run clears what killed runs left behind, so at most the last one's temporary file is there.
            Assert.True(Directory.GetFiles(temp.Path, "prefs.txt.*.tmp").Length <= 1, string.Join(", ", Directory.GetFiles(temp.Path)));
        }
    }

    /// <summary>Opens the store as the next run would; any complaint (damage, a cut file) fails the test.</summary>
    private static PreferenceStore Load(string prefs)
    {
        var reports = new List<string>();
        var store = PreferenceStore.Open(prefs, reports.Add);
        Assert.True(reports.Count == 0, string.Join("\n", reports));
        return store;
    }
}
