/*
 * Feeds the preference store values it cannot keep and files that are cut, damaged, outdated or
 * random, and checks that good entries survive and each loss is reported. Most tests prepare the
 * file in a temporary PreferenceFolder, open a store on it and compare the values read with the
 * messages gathered in dir.Reports. The file has to be in place before Open, which reads it and
 * may already set it aside and write the good entries back. Reports pile up across the stores of
 * one folder, so loops clear them before each Open. The last test also calls PreferenceFile
 * directly, to check reading and writing without a store.
 */
using System.Text;
using Siegefield.Engine.Storage;

namespace Siegefield.Engine.Tests.Storage;

/// <summary>Values the store must refuse, and files cut short, damaged or made of random bytes.</summary>
[Collection(RunsAlone.Name)]
public class PreferenceDamageTests
{
    /// <summary>
    /// A null value sends the row through SetInt with a key that must be refused; a number sends it
    /// through SetFloat under a good key. The last column is a fragment the report must contain.
    /// </summary>
    public static TheoryData<string, float?, string> RefusedWrites => new()
    {
        { "lone high \uD83C", null, "surrogate" },
        { "\uDFF0 lone low", null, "surrogate" },
        { "reversed \uDFF0\uD83C", null, "surrogate" },
        { new string('k', PreferenceStore.MaxKeyLength + 1), null, "longer than" },
        { "camMoveSpeed", float.NaN, "not a finite number" },
        { "camMoveSpeed", float.PositiveInfinity, "not a finite number" },
        { "camMoveSpeed", float.NegativeInfinity, "not a finite number" },
    };

    [Theory]
    [MemberData(nameof(RefusedWrites), DisableDiscoveryEnumeration = true)] // lone surrogates do not survive the test list
    public void A_write_the_file_could_not_give_back_is_refused_once_and_changes_nothing(string key, float? value, string why)
    {
        using var dir = new PreferenceFolder();
        var store = dir.Open();
        store.SetFloat("camMoveSpeed", 20f);
        store.SetInt("gems", 500);
        store.Save();

        // Each of the three attempts must return false, yet only the first may report: a caller
        // repeating a bad write every frame must not flood the log.
        for (int i = 0; i < 3; i++)
            Assert.False(value is { } f ? store.SetFloat(key, f) : store.SetInt(key, 1));
        store.Save();

        var report = Assert.Single(dir.Reports);
        Assert.Contains(why, report);
        Assert.True(report.Length < 300, report);
        var reopened = dir.Open();
        Assert.Equal(20f, reopened.GetFloat("camMoveSpeed"));
        Assert.Equal(500, reopened.GetInt("gems"));
        // A refused key was never stored, so it reads as the default 0; a refused number leaves
        // the 20 set before it.
        Assert.Equal(value is null ? 0 : 20f, store.GetFloat(key));
        Assert.Single(dir.Reports);
    }

    [Fact]
    public void Two_keys_that_differ_only_in_a_lone_surrogate_cannot_merge_into_one_and_lose_the_file()
    {
        using var dir = new PreferenceFolder();
        var store = dir.Open();
        store.SetInt("gems", 500);
        store.SetInt("a\uD800", 1);
        store.SetInt("a\uD801", 2);
        store.Save();

        var reopened = dir.Open();
        Assert.Equal(500, reopened.GetInt("gems"));
        // The refusals may be reported themselves, so only messages about damage are ruled out.
        Assert.DoesNotContain(dir.Reports, r => r.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_cut_of_a_saved_file_is_reported_and_never_loads_a_shortened_value()
    {
        using var dir = new PreferenceFolder();
        var original = dir.Open();
        original.SetInt("gems", 500);
        original.SetInt("level", 12);
        original.SetInt("unit3", 1);
        original.SetFloat("camMoveSpeed", 20.25f);
        original.SetFloat("volume", 0.75f);
        original.Save();
        var whole = File.ReadAllBytes(dir.File);

        // Starts at 0, so an empty file counts as a cut one too.
        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(dir.File, whole[..length]);
            foreach (var file in Directory.GetFiles(dir.Folder, "*.damaged*"))
                File.Delete(file);
            dir.Reports.Clear();

            var store = dir.Open();

            // Only the last line end may go without a word: nothing is lost with it.
            if (length == whole.Length - 1)
                Assert.Empty(dir.Reports);
            else
                Assert.Contains("damaged", Assert.Single(dir.Reports));
            // A lost entry is acceptable, a wrong one is not: cut inside "500", the line still
            // reads as a valid 50 or 5.
            foreach (var key in new[] { "gems", "level", "unit3" })
                Assert.True(!store.HasKey(key) || store.GetInt(key) == original.GetInt(key), $"cut at {length}: {key} = {store.GetInt(key)}");
            foreach (var key in new[] { "camMoveSpeed", "volume" })
                Assert.True(!store.HasKey(key) || store.GetFloat(key) == original.GetFloat(key), $"cut at {length}: {key} = {store.GetFloat(key)}");
        }
    }

    [Fact]
    public void Good_entries_that_could_not_be_written_back_are_written_by_the_next_save()
    {
        using var dir = new PreferenceFolder();
        // "x" is no integer, so the level line is bad while gems is good. The disk must fail
        // before Open, because opening is what tries the write-back.
        File.WriteAllText(dir.File, "siegefield-preferences 2\ni\tgems\t500\ni\tlevel\tx\nend\t2\n");
        var disk = new CrashingDisk { CrashWhileWriting = true };

        var store = dir.Open(disk);
        Assert.Equal(500, store.GetInt("gems"));
        disk.CrashWhileWriting = false;
        store.SetInt("unit1", 1);
        store.Save();

        var reopened = dir.Open();
        // This run never set gems itself, so it reaches the new file only if the store remembered
        // that its good entries were still unwritten.
        Assert.Equal(500, reopened.GetInt("gems"));
        Assert.Equal(1, reopened.GetInt("unit1"));
        Assert.Contains("not written back yet", dir.Reports[0]);
    }

    [Fact]
    public void A_reward_waiting_for_a_save_lands_on_the_good_entries_of_a_file_damaged_meanwhile()
    {
        using var dir = new PreferenceFolder();
        var disk = new CrashingDisk();
        var store = dir.Open(disk);
        // Held as an addition of 50, not as a total, so it can land on the 500 that appears on
        // disk later.
        store.AddInt("gems", 50);
        // Another program leaves the file damaged; the save sets it aside and cannot write at first.
        File.WriteAllText(dir.File, "siegefield-preferences 2\ni\tgems\t500\ni\tlevel\tx\nend\t2\n");
        disk.CrashWhileWriting = true;
        store.Save();
        disk.CrashWhileWriting = false;
        // The first save has already moved the damaged file away, so the 500 must be carried in
        // memory: 500 + 50 = 550, where forgetting it would leave 50.
        store.Save();

        Assert.Equal(550, dir.Open().GetInt("gems"));
    }

    [Fact]
    public void A_file_of_the_first_version_still_loads_as_it_did()
    {
        using var dir = new PreferenceFolder();
        // This version has no end line, and its absence must not count as damage.
        File.WriteAllText(dir.File, "siegefield-preferences 1\ni\tgems\t500\nf\tvolume\t0.5\n");

        var store = dir.Open();
        store.SetInt("level", 2);
        store.Save();

        Assert.Equal(500, store.GetInt("gems"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.Empty(dir.Reports);
        Assert.StartsWith(PreferenceFile.Marker + "\n", File.ReadAllText(dir.File));
        // The save rewrites the file in the current format, whose end line counts the entries:
        // gems, volume and level make 3.
        Assert.EndsWith("end\t3\n", File.ReadAllText(dir.File));
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(3 * PreferenceStore.MaxFileBytes)]
    public void A_huge_bad_value_is_quoted_by_its_start_only(int size)
    {
        using var dir = new PreferenceFolder();
        // The digits overflow an int, and the larger size pushes the file past MaxFileBytes; gems,
        // on the line before, must still load.
        File.WriteAllText(dir.File, "siegefield-preferences 2\ni\tgems\t500\ni\tlevel\t" + new string('9', size) + "\nend\t2\n");

        var store = dir.Open();

        Assert.Equal(500, store.GetInt("gems"));
        var report = Assert.Single(dir.Reports);
        Assert.Contains("line 3", report);
        Assert.True(report.Length < 1000, $"the report is {report.Length} characters long");
    }

    [Fact]
    public void Random_bytes_never_throw_from_the_reader_and_either_load_or_are_reported()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(9);
        // Bytes drawn mostly from the file's own alphabet, so that many inputs get past the marker.
        var alphabet = Encoding.UTF8.GetBytes("if\t\n\r\\tnr-.0123456789eE+end NaN∞gems")
            .Concat(new byte[] { 0x00, 0xC3, 0xFF, 0xED, 0xA0, 0x80 }).ToArray();
        var marker = Encoding.UTF8.GetBytes(PreferenceFile.Marker + "\n");
        using var dir = new PreferenceFolder();

        for (int i = 0; i < 3000; i++)
        {
            var body = new byte[random.Next(0, 200)];
            for (int j = 0; j < body.Length; j++)
                body[j] = random.Next(4) == 0 ? (byte)random.Next(256) : alphabet[random.Next(alphabet.Length)];
            // About a third of the inputs go without the marker, to exercise the reader's handling
            // of an unrecognised first line.
            var bytes = random.Next(3) == 0 ? body : marker.Concat(body).ToArray();

            var reading = PreferenceFile.Read(bytes);

            Assert.All(reading.Values.Values, v => Assert.True(!v.IsFloat || float.IsFinite(v.Float)));
            Assert.All(reading.Problems, p => Assert.True(p.Length < 300, p));
            // Whatever the reader accepts, the writer gives back the same.
            var again = PreferenceFile.Read(Encoding.UTF8.GetBytes(PreferenceFile.Write(reading.Values)));
            Assert.False(again.Damaged, string.Join("; ", again.Problems));
            // Sorted by key because a dictionary promises no order.
            Assert.Equal(reading.Values.OrderBy(p => p.Key, StringComparer.Ordinal), again.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
            // Only every twentieth input goes through a real file, which keeps disk work to 150 of
            // the 3000 rounds.
            if (i % 20 == 0)
            {
                File.WriteAllBytes(dir.File, bytes);
                dir.Reports.Clear();
                var store = dir.Open();
                Assert.Equal(reading.Damaged ? 1 : 0, dir.Reports.Count);
                // Holds for damaged inputs too: whatever the reader salvaged must be readable from
                // the store.
                foreach (var (key, value) in reading.Values)
                    Assert.Equal(value.IsFloat ? value.Float : value.Int, value.IsFloat ? store.GetFloat(key) : store.GetInt(key));
            }
        }
    }
}
