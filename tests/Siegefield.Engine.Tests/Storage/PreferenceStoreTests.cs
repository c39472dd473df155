/*
 * Checks how a store writes, reads back, repairs and reports on its file, and which default path
 * each platform gets. PreferenceFolder gives a test its own folder and collects the reports, while
 * CrashingDisk forwards to the real disk except for the failures its fields switch on; both also
 * serve PreferenceSharingTests. Most tests write through one store and then open another on the
 * same path, because only the second shows what reached the disk. Damage is made by writing the
 * file directly before a store is opened.
 */
using System.Text;
using Siegefield.Engine.Storage;

namespace Siegefield.Engine.Tests.Storage;

/// <summary>A scratch folder per test, with the store's file in it and every report collected.</summary>
public sealed class PreferenceFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run side by side out of each other's folders. Only the folder is
    /// created, so the first Open meets a missing file.
    /// </summary>
    public PreferenceFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "siegefield-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        File = Path.Combine(Folder, "preferences.txt");
    }

    public string Folder { get; }

    public string File { get; }

    /// <summary>
    /// A plain list without a lock, so tests that open stores on several threads collect reports in
    /// a locked list of their own.
    /// </summary>
    public List<string> Reports { get; } = new();

    /// <summary>
    /// Each call opens a new store on the same path, which plays the part of another run of the
    /// game; all of them report into the one list.
    /// </summary>
    public PreferenceStore Open() => PreferenceStore.Open(File, Reports.Add);

    /// <summary>
    /// Same path and report list, but file access goes through the given disk, so a test can make
    /// it fail.
    /// </summary>
    internal PreferenceStore Open(IPreferenceDisk disk) => PreferenceStore.Open(File, Reports.Add, disk);

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted ordinally to let tests compare
    /// whole arrays: preferences.txt, then .damaged, then .lock.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>The real disk, except that a save can be cut off halfway, reads can fail and the lock can be held elsewhere.</summary>
internal sealed class CrashingDisk : IPreferenceDisk
{
    /// <summary>
    /// The switches are plain mutable fields so that a test can save normally first and then turn a
    /// failure on for the same store.
    /// </summary>
    public bool CrashWhileWriting;
    public bool FailReads;
    public bool LockHeldElsewhere;

    public FileKind KindOf(string path) => RealDisk.Instance.KindOf(path);

    public bool IsReadOnly(string path) => RealDisk.Instance.IsReadOnly(path);

    /// <summary>
    /// The throwing branch never returns, so cutOff needs no value there.
    /// </summary>
    public byte[] Read(string path, int limit, out bool cutOff) =>
        FailReads ? throw new IOException("the disk is busy") : RealDisk.Instance.Read(path, limit, out cutOff);

    public void WriteDurably(string path, string text)
    {
        if (!CrashWhileWriting)
        {
            RealDisk.Instance.WriteDurably(path, text);
            return;
        }
        // Half the text lands at whatever path the store passed in. The old preferences can
        // survive this only if that path is not the live file.
        System.IO.File.WriteAllText(path, text[..(text.Length / 2)]);
        // Thrown after the partial write, so the store learns that the save failed while the
        // half-written file stays on disk.
        throw new IOException("the machine lost power");
    }

    public void Move(string from, string to, bool overwrite) => RealDisk.Instance.Move(from, to, overwrite);

    public void Delete(string path) => RealDisk.Instance.Delete(path);

    public void CreateDirectory(string path) => RealDisk.Instance.CreateDirectory(path);

    public string[] Files(string folder, string pattern) => RealDisk.Instance.Files(folder, pattern);

    /// <summary>
    /// Null stands for a lock that someone else holds; otherwise the caller owns the returned
    /// handle and frees the lock by disposing it.
    /// </summary>
    public IDisposable? Lock(string path) => LockHeldElsewhere ? null : RealDisk.Instance.Lock(path);
}

public class PreferenceStoreTests
{
    [Fact]
    public void Saved_values_survive_a_restart_and_unsaved_ones_do_not()
    {
        using var dir = new PreferenceFolder();
        var first = dir.Open();
        first.SetInt("bestWave", 17);
        // The extremes of int and float, and 0.1f, which has no exact binary form, would show any
        // loss in the conversion to text and back.
        first.SetInt("lowest", int.MinValue);
        first.SetFloat("volume", 0.1f);
        first.SetFloat("tiny", float.Epsilon);
        first.SetFloat("huge", -float.MaxValue);
        // Differs from "volume" by case alone; both must keep their own value.
        first.SetFloat("Volume", 0.7f);
        first.Save();
        // Set after the save: this store sees it at once, the reopened one must not.
        first.SetInt("unsaved", 5);
        Assert.Equal(5, first.GetInt("unsaved"));

        var second = dir.Open();

        Assert.Equal(17, second.GetInt("bestWave"));
        Assert.Equal(int.MinValue, second.GetInt("lowest"));
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.Equal(float.Epsilon, second.GetFloat("tiny"));
        Assert.Equal(-float.MaxValue, second.GetFloat("huge"));
        Assert.Equal(0.7f, second.GetFloat("Volume"));
        Assert.False(second.HasKey("unsaved"));
        Assert.Empty(dir.Reports);
        Assert.StartsWith("siegefield-preferences 2\n", System.IO.File.ReadAllText(dir.File));
    }

    [Fact]
    public void Missing_keys_and_keys_of_the_other_type_read_as_the_default()
    {
        using var dir = new PreferenceFolder();
        var store = dir.Open();
        store.SetInt("wave", 3);
        // A key holds one value of one type, so the float replaces the int 3. GetInt("wave", 4)
        // below then gives its default 4, and not 3 or a rounded 2.5.
        store.SetFloat("wave", 2.5f);

        Assert.Equal(0, store.GetInt("nothing"));
        Assert.Equal(0f, store.GetFloat("nothing"));
        Assert.Equal(9, store.GetInt("nothing", 9));
        Assert.Equal(1.5f, store.GetFloat("nothing", 1.5f));
        Assert.Equal(0, store.GetInt("WAVE"));
        Assert.Equal(4, store.GetInt("wave", 4));
        Assert.Equal(2.5f, store.GetFloat("wave"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_is_not_created_until_saved()
    {
        using var dir = new PreferenceFolder();
        // The parent folder is missing as well: opening must not create it, while the first save
        // has to.
        var store = PreferenceStore.Open(Path.Combine(dir.Folder, "new", "preferences.txt"), dir.Reports.Add);

        Assert.False(store.HasKey("volume"));
        Assert.Empty(dir.Reports);
        Assert.False(Directory.Exists(Path.Combine(dir.Folder, "new")));

        store.SetInt("volume", 1);
        store.Save();
        Assert.Equal(1, PreferenceStore.Open(store.Path, dir.Reports.Add).GetInt("volume"));
    }

    [Fact]
    public void DeleteAll_then_Save_leaves_a_file_with_no_keys()
    {
        using var dir = new PreferenceFolder();
        var store = dir.Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.Save();

        store.DeleteAll();
        store.Save();

        Assert.Equal("siegefield-preferences 2\nend\t0\n", System.IO.File.ReadAllText(dir.File));
        var reopened = dir.Open();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(new[] { "preferences.txt", "preferences.txt.lock" }, dir.Names());
    }

    [Theory]
    [InlineData("", "line 1", "")]
    [InlineData("siegefield-preferences 3\ni\ta\t1\nend\t1\n", "line 1", "a")]
    [InlineData("siegefield-preferences 2\ni\ta\t1\nvolume 3\ni\tb\t2\nend\t3\n", "line 3", "a b")]
    [InlineData("siegefield-preferences 2\ni\ta\t1\ns\tb\t1\nend\t2\n", "line 3", "a")]
    [InlineData("siegefield-preferences 2\ni\ta\t1\ti\ni\tb\t2\nend\t2\n", "line 2", "b")]
    [InlineData("siegefield-preferences 2\ni\ta\t1.5\nf\tb\t2\nend\t2\n", "line 2", "b")]
    [InlineData("siegefield-preferences 2\ni\ta\t99999999999\nend\t1\n", "line 2", "")]
    [InlineData("siegefield-preferences 2\nf\ta\tloud\nf\tb\t0.5\nend\t2\n", "line 2", "b")]
    [InlineData("siegefield-preferences 2\nf\ta\t0,5\nend\t1\n", "line 2", "")]
    [InlineData("siegefield-preferences 2\ni\tbad\\qescape\t1\ni\tb\t1\nend\t2\n", "line 2", "b")]
    [InlineData("siegefield-preferences 2\ni\ttrailing\\\t1\nend\t1\n", "line 2", "")]
    [InlineData("siegefield-preferences 2\ni\ta\t1\nf\ta\t2\nend\t2\n", "line 3", "a")]
    [InlineData("siegefield-preferences 2\ni\ta\t1\n\ni\tb\t2\nend\t3\n", "line 3", "a b")]
    [InlineData("siegefield-preferences 2\nf\ta\tNaN\nf\tb\t1\nend\t2\n", "line 2", "b")]
    [InlineData("siegefield-preferences 2\nf\ta\t1e39\nf\tb\t-Infinity\nf\tc\t2\nend\t3\n", "line 3", "c")]
    [InlineData("siegefield-preferences 2\ni\ta\t1\ni\tb\t2\nend\t1\n", "counts 1 entries but the file holds 2", "a b")]
    [InlineData("siegefield-preferences 2\ni\ta\t1\nend\t1\ni\tb\t2\n", "line 4: text after the closing line", "a")]
    [InlineData("siegefield-preferences 2\ni\ta\t1\ni\tb\t2\n", "closing", "a b")]
    [InlineData("siegefield-preferences 2\ni\ta\t1\ni\tb\t500", "line 3: cut short", "a")]
    [InlineData("siegefield-preferences 1\ni\ta\t1\ni\tb\t500", "line 3: cut short", "a")]
    public void A_damaged_file_keeps_its_good_entries_says_which_lines_were_dropped_and_is_set_aside_intact(string content, string problem, string kept)
    {
        using var dir = new PreferenceFolder();
        System.IO.File.WriteAllText(dir.File, content);
        // Removing empty parts turns "" into no keys at all instead of one empty key.
        var keptKeys = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        var store = dir.Open();

        // Checks both directions: kept keys are present and dropped ones absent.
        foreach (var key in new[] { "a", "b", "c" })
            Assert.Equal(keptKeys.Contains(key), store.HasKey(key));
        // One report covers the whole file, even where a case drops two lines.
        var report = Assert.Single(dir.Reports);
        Assert.Contains(dir.File, report);
        Assert.Contains(problem, report);
        // The closing quote pins the exact name, so .damaged-2 would not match.
        Assert.Contains(dir.File + ".damaged'", report);
        Assert.Equal(content, System.IO.File.ReadAllText(dir.File + ".damaged"));

        // The good entries are written back at once: the next run finds them without any complaint.
        var next = new List<string>();
        var reopened = PreferenceStore.Open(dir.File, next.Add);
        foreach (var key in new[] { "a", "b", "c" })
            Assert.Equal(keptKeys.Contains(key), reopened.HasKey(key));
        Assert.Empty(next);
        // When no entry survived, nothing is written back. The path is then simply free, and the
        // next run sees a missing file, which is no cause for a report.
        Assert.Equal(keptKeys.Length > 0, System.IO.File.Exists(dir.File));
    }

    [Fact]
    public void A_file_that_is_not_text_is_set_aside()
    {
        using var dir = new PreferenceFolder();
        var garbage = new byte[] { 0x73, 0x69, 0xC3, 0x28, 0xFF, 0x00, 0x0A };
        System.IO.File.WriteAllBytes(dir.File, garbage);

        dir.Open();

        Assert.Contains("UTF-8", Assert.Single(dir.Reports));
        // Compared as bytes, because decoding invalid UTF-8 to a string replaces bytes and could
        // hide a changed copy.
        Assert.Equal(garbage, System.IO.File.ReadAllBytes(dir.File + ".damaged"));
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first()
    {
        using var dir = new PreferenceFolder();
        // None of these texts yields an entry, so each Open leaves the path empty for the next
        // one. The names must then run .damaged, .damaged-2, .damaged-3.
        System.IO.File.WriteAllText(dir.File, "first damage");
        dir.Open();
        System.IO.File.WriteAllText(dir.File, "second damage");
        dir.Open();
        System.IO.File.WriteAllText(dir.File, "third damage");
        dir.Open();

        Assert.Equal("first damage", System.IO.File.ReadAllText(dir.File + ".damaged"));
        Assert.Equal("second damage", System.IO.File.ReadAllText(dir.File + ".damaged-2"));
        Assert.Equal("third damage", System.IO.File.ReadAllText(dir.File + ".damaged-3"));
        Assert.Contains(dir.File + ".damaged-3'", dir.Reports[2]);
    }

    [Fact]
    public void A_save_cut_off_halfway_leaves_the_old_file_readable()
    {
        using var dir = new PreferenceFolder();
        var disk = new CrashingDisk();
        var store = dir.Open(disk);
        store.SetInt("wave", 4);
        store.SetFloat("volume", 0.25f);
        store.Save();

        // Wave 4 and volume 0.25 are safely on disk by now; each write from here on stops halfway.
        disk.CrashWhileWriting = true;
        store.SetInt("wave", 5);
        store.SetFloat("volume", 0.75f);
        store.SetInt("extra", 1);
        store.Save();
        // Fails like the save before it and must not be reported again.
        store.Save();

        Assert.Single(dir.Reports);
        Assert.Contains("could not be saved", dir.Reports[0]);
        // The failed save leaves the new value in memory, so the running game goes on with 5 while
        // the file keeps 4.
        Assert.Equal(5, store.GetInt("wave"));
        var reopened = dir.Open();
        Assert.Equal(4, reopened.GetInt("wave"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.False(reopened.HasKey("extra"));
        // Still one report after reopening: the half-written text was not taken for the
        // preferences file.
        Assert.Single(dir.Reports);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_reported_and_never_saved_over()
    {
        using var dir = new PreferenceFolder();
        var first = dir.Open();
        first.SetInt("wave", 4);
        first.Save();
        var before = System.IO.File.ReadAllText(dir.File);

        // The read fails on opening, so this store knows nothing of the entries in the file.
        // Saving over it would lose them, which is why the save below must leave the file as it
        // was.
        var store = dir.Open(new CrashingDisk { FailReads = true });
        store.SetInt("wave", 9);
        store.Save();

        // The failed open and the refused save together give one report.
        Assert.Contains("could not be read", Assert.Single(dir.Reports));
        Assert.Equal(9, store.GetInt("wave"));
        Assert.Equal(before, System.IO.File.ReadAllText(dir.File));
    }

    [Fact]
    public void Temporary_files_left_by_killed_saves_are_cleared_by_the_next_save()
    {
        using var dir = new PreferenceFolder();
        var store = dir.Open();
        store.SetInt("wave", 4);
        store.Save();
        // Three leftovers: one numbered 4242, one carrying this process's own id, and one whose
        // middle part is not a number. The save must clear the first two and leave the third
        // alone.
        System.IO.File.WriteAllText(dir.File + ".4242.tmp", "siegefield-preferences 2\ni\twave\t5");
        System.IO.File.WriteAllText(dir.File + "." + Environment.ProcessId + ".tmp", "siegefield-pref");
        System.IO.File.WriteAllText(dir.File + ".notes.tmp", "not the game's");

        var reopened = dir.Open();
        // The wave 5 in the temporary file was never completed, so the saved 4 has to win.
        Assert.Equal(4, reopened.GetInt("wave"));
        reopened.SetInt("wave", 6);
        reopened.Save();

        Assert.Equal(6, dir.Open().GetInt("wave"));
        Assert.Empty(dir.Reports);
        Assert.Equal(new[] { "preferences.txt", "preferences.txt.lock", "preferences.txt.notes.tmp" }, dir.Names());
    }

    [Fact]
    public void Keys_with_odd_characters_round_trip()
    {
        // The keys hold the format's own separators and escape sign, or look like an entry or a
        // header. Written without escaping, "i\t1\t2" would split into extra fields and
        // "new\nline" into two lines.
        string[] keys =
        {
            "", " ", "tab\there", "new\nline", "cr\rlf\r\n", "back\\slash", "\\t not a tab", "trailing\\",
            "\\", "\t", "i\t1\t2", "ключ 🏰", "#comment", "siegefield-preferences 1",
        };
        using var dir = new PreferenceFolder();
        var store = dir.Open();
        for (int i = 0; i < keys.Length; i++)
        {
            // Types alternate and values follow the index (0 gives int 100, 1 gives float 1.5), so
            // two keys that got mixed up would show.
            if (i % 2 == 0)
                store.SetInt(keys[i], i + 100);
            else
                store.SetFloat(keys[i], i + 0.5f);
        }
        store.Save();

        var reopened = dir.Open();

        for (int i = 0; i < keys.Length; i++)
        {
            // No stored value is negative, so the default of -1 exposes a missing key.
            if (i % 2 == 0)
                Assert.Equal(i + 100, reopened.GetInt(keys[i], -1));
            else
                Assert.Equal(i + 0.5f, reopened.GetFloat(keys[i], -1f));
        }
        Assert.Empty(dir.Reports);
        // One line per key plus header and closing line: 14 + 2 = 16. ReadAllLines also breaks at
        // a lone carriage return, so any raw line break in a key would raise the count.
        Assert.Equal(keys.Length + 2, System.IO.File.ReadAllLines(dir.File).Length);
    }

    [Fact]
    public void An_unwritable_location_is_reported_once_and_the_store_keeps_working()
    {
        using var dir = new PreferenceFolder();
        // A folder that is really a file: no user, root included, can create a file inside it.
        var blocker = Path.Combine(dir.Folder, "blocker");
        System.IO.File.WriteAllText(blocker, "");
        var store = PreferenceStore.Open(Path.Combine(blocker, "preferences.txt"), dir.Reports.Add);

        store.SetInt("wave", 3);
        store.Save();
        store.SetInt("wave", 4);
        store.Save();

        Assert.Equal(4, store.GetInt("wave"));
        // Opening and two failed saves together may produce just one report.
        var report = Assert.Single(dir.Reports);
        Assert.Contains(Path.Combine(blocker, "preferences.txt"), report);
    }

    [Fact]
    public void An_in_memory_store_writes_nothing()
    {
        // Takes neither a path nor a report callback; Save has to be a harmless call here.
        var store = PreferenceStore.InMemory();
        store.SetInt("wave", 2);
        store.Save();

        Assert.Null(store.Path);
        Assert.Equal(2, store.GetInt("wave"));
    }

    /// <summary>
    /// The columns after the platform are HOME, XDG_CONFIG_HOME and APPDATA. The XDG folder counts
    /// only on Linux and only when absolute: empty or relative values fall back to .config under
    /// HOME, and with no HOME either the result is null.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/home/ann", "/cfg", null, "/cfg/siegefield/preferences.txt")]
    [InlineData("Linux", "/home/ann", "", null, "/home/ann/.config/siegefield/preferences.txt")]
    [InlineData("Linux", "/home/ann", "relative/cfg", null, "/home/ann/.config/siegefield/preferences.txt")]
    [InlineData("Linux", null, null, null, null)]
    [InlineData("MacOS", "/Users/ann", "/cfg", null, "/Users/ann/Library/Application Support/siegefield/preferences.txt")]
    [InlineData("Windows", null, null, "/appdata", "/appdata/siegefield/preferences.txt")]
    public void The_default_file_is_in_the_platforms_configuration_folder(string platform, string? home, string? xdg, string? appData, string? expected)
    {
        // Stands in for the process environment, so the result does not depend on the machine that
        // runs the test.
        string? Environment(string name) => name switch
        {
            "HOME" => home,
            "XDG_CONFIG_HOME" => xdg,
            "APPDATA" => appData,
            _ => null,
        };

        var path = PreferencePaths.Default(Environment, Enum.Parse<PreferencePaths.Platform>(platform));

        // Backslashes are turned into slashes so that one expected value fits any host's
        // separator; a null path stays null.
        Assert.Equal(expected, path?.Replace('\\', '/'));
    }
}
