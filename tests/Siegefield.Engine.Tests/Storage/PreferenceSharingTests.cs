/*
 * Opens several stores on one preferences file and checks what each save leaves on disk and in
 * memory. A store reads the file when it is opened and keeps its changes in memory; Save takes a
 * lock file and merges just those changes into what the file holds by then. The tests therefore
 * open the rival stores first, then change and save them in turn, and read the result through a
 * freshly opened store, because a store's own values do not prove what was written. Tests that
 * need real contention run their bodies on threads through AtOnce.
 */
using Siegefield.Engine.Storage;

namespace Siegefield.Engine.Tests.Storage;

/// <summary>Several runs of the game on one preferences file: each save merges only what that run changed.</summary>
[Collection(RunsAlone.Name)]
public class PreferenceSharingTests
{
    [Fact]
    public void Two_stores_opened_before_either_saved_keep_both_their_writes()
    {
        using var dir = new PreferenceFolder();
        var seed = dir.Open();
        seed.SetInt("gems", 10);
        seed.SetInt("level", 3);
        seed.Save();
        // Both stores must be open before either saves: each now remembers gems 10 and level 3, so
        // the later save works from values that have gone stale.
        var battle = dir.Open();
        var menu = dir.Open();

        // 10 + 25 gives the 35 expected below, both on disk and in the menu store after its own
        // save.
        battle.SetInt("gems", battle.GetInt("gems") + 25);
        menu.SetInt("unit2", 1);
        // The menu's level map writes back the level it read: no change, so it must not undo the battle's raise.
        battle.SetInt("level", 4);
        battle.Save();
        menu.SetInt("level", 3);
        menu.Save();

        var after = dir.Open();
        Assert.Equal(35, after.GetInt("gems"));
        Assert.Equal(1, after.GetInt("unit2"));
        Assert.Equal(4, after.GetInt("level"));
        // A save brings in what the other runs saved.
        Assert.Equal(35, menu.GetInt("gems"));
        Assert.Empty(dir.Reports);
    }

    [Fact]
    public void Six_runs_saving_at_once_lose_none_of_each_others_writes()
    {
        using var dir = new PreferenceFolder();
        // 6 writers times 150 increments makes 900 saves competing for one lock.
        const int Writers = 6, Increments = 150;
        var errors = new List<string>();

        // Each thread has its own store and its own key, so a key can end below 150 only if a save
        // failed or another thread's save dropped it.
        AtOnce(Writers, w =>
        {
            // The callback can run on several threads at once and List is not thread-safe, hence
            // the lock.
            var store = PreferenceStore.Open(dir.File, m => { lock (errors) errors.Add(m); });
            for (int i = 0; i < Increments; i++)
            {
                store.SetInt("writer" + w, store.GetInt("writer" + w) + 1);
                store.Save();
            }
        });

        Assert.Empty(errors);
        var after = dir.Open();
        for (int w = 0; w < Writers; w++)
            Assert.Equal(Increments, after.GetInt("writer" + w));
        // The lock file stays behind after the saves, but no temporary or damaged file may.
        Assert.Equal(new[] { "preferences.txt", "preferences.txt.lock" }, dir.Names());
    }

    [Fact]
    public void A_reset_wipes_everything_saved_before_it_and_keeps_what_comes_after()
    {
        using var dir = new PreferenceFolder();
        var seed = dir.Open();
        seed.SetInt("gems", 500);
        seed.SetInt("unit1", 1);
        seed.Save();
        var settings = dir.Open();
        // Neither of these stores sees the other's later writes until it saves; settings in
        // particular never learns of volume before its reset.
        var other = dir.Open();
        other.SetFloat("volume", 0.5f);
        other.Save();

        // The reset must also remove volume, a key this store has never read, so it has to act on
        // the file as it stands at save time and not on a list of known keys.
        settings.DeleteAll();
        settings.SetFloat("camMoveSpeed", 20f);
        Assert.Equal(500, dir.Open().GetInt("gems")); // not saved yet: the file is untouched
        settings.Save();

        var afterReset = dir.Open();
        Assert.False(afterReset.HasKey("gems"));
        Assert.False(afterReset.HasKey("unit1"));
        Assert.False(afterReset.HasKey("volume"));
        Assert.Equal(20f, afterReset.GetFloat("camMoveSpeed"));

        // This store still remembers gems 500 from its opening. Its save may write only level, and
        // must take over the reset, so that gems vanishes from its memory too.
        other.SetInt("level", 1);
        other.Save();
        var later = dir.Open();
        Assert.Equal(1, later.GetInt("level"));
        Assert.Equal(20f, later.GetFloat("camMoveSpeed"));
        Assert.False(later.HasKey("gems"));
        Assert.False(other.HasKey("gems"));
    }

    [Fact]
    public void A_save_after_writing_back_unchanged_values_touches_no_file()
    {
        // The level map writes back the level it read and saves, every frame.
        using var dir = new PreferenceFolder();
        var store = dir.Open();
        store.SetInt("level", 3);
        store.SetFloat("volume", 0.5f);
        store.Save();
        // With the file gone, a save that wrote anything would bring it back, which makes an
        // unwanted write visible.
        File.Delete(dir.File);

        store.SetInt("level", 3);
        store.SetFloat("volume", 0.5f);
        store.Save();

        Assert.False(File.Exists(dir.File));
    }

    [Fact]
    public void A_deleted_key_is_deleted_on_disk_and_other_keys_stay()
    {
        using var dir = new PreferenceFolder();
        var first = dir.Open();
        first.SetInt("a", 1);
        first.SetInt("b", 2);
        first.Save();
        // Opened before c is saved, so its save has to remove a while keeping a key it has never
        // seen.
        var second = dir.Open();
        first.SetInt("c", 3);
        first.Save();

        second.DeleteKey("a");
        second.Save();

        var after = dir.Open();
        Assert.False(after.HasKey("a"));
        Assert.Equal(2, after.GetInt("b"));
        Assert.Equal(3, after.GetInt("c"));
    }

    [Fact]
    public void A_save_that_cannot_take_the_lock_keeps_its_changes_for_the_next_save()
    {
        using var dir = new PreferenceFolder();
        var disk = new CrashingDisk();
        var store = dir.Open(disk);
        store.SetInt("gems", 5);
        store.Save();

        // From here the disk's Lock returns null, which tells the store that the lock was not
        // obtained.
        disk.LockHeldElsewhere = true;
        store.SetInt("gems", 6);
        store.Save();
        // A second failure in a row must not add a second report; the Assert.Single at the end
        // covers both saves.
        store.Save();
        Assert.Equal(5, dir.Open().GetInt("gems"));

        disk.LockHeldElsewhere = false;
        // Nothing is set again before this save, so 6 can reach the file only if the failed saves
        // left the change pending.
        store.Save();
        Assert.Equal(6, dir.Open().GetInt("gems"));
        Assert.Contains("locked", Assert.Single(dir.Reports));
    }

    [Fact]
    public void The_lock_is_really_exclusive_between_openers()
    {
        using var dir = new PreferenceFolder();
        var lockFile = dir.File + ".lock";
        var store = dir.Open(new RealDisk(lockAttempts: 3));
        // This same thread releases the lock only after Save has returned, so Save has to give up
        // after its attempts instead of waiting for the release.
        using (var held = RealDisk.Instance.Lock(lockFile))
        {
            Assert.NotNull(held);
            store.SetInt("gems", 1);
            store.Save();
            Assert.False(File.Exists(dir.File));
            Assert.Contains("locked", Assert.Single(dir.Reports));
            store.SetInt("gems", 2);
            // Frees the lock for the save that follows. The using disposes the handle again at the
            // end of the block, so a second Dispose has to be harmless.
            held!.Dispose();
            store.Save();
        }
        Assert.Equal(2, dir.Open().GetInt("gems"));
    }

    [Fact]
    public void Runs_opening_the_same_damaged_file_at_once_all_get_its_good_entries_and_one_sets_it_aside()
    {
        using var dir = new PreferenceFolder();
        File.WriteAllText(dir.File, "siegefield-preferences 2\ni\tgems\t500\ni\tlevel\tx\ni\tunit1\t1\nend\t3\n");
        var reports = new List<string>();
        var gems = new int[8];

        AtOnce(gems.Length, i =>
        {
            var store = PreferenceStore.Open(dir.File, m => { lock (reports) reports.Add(m); });
            gems[i] = store.GetInt("gems") + store.GetInt("unit1");
            // A store that lives only in memory has a null Path, so this checks that the opener is
            // still tied to the file. A failure here reaches the test through AtOnce.
            Assert.NotNull(store.Path);
        });

        Assert.All(gems, g => Assert.Equal(501, g));
        // The joined reports serve as the failure message, so a surplus report can be read in the
        // test output.
        Assert.True(reports.Count == 1, string.Join("\n", reports));
        Assert.Contains("line 3", reports[0]);
        // A single .damaged file and no .damaged-2 shows that the file was set aside once.
        Assert.Equal(new[] { "preferences.txt", "preferences.txt.damaged", "preferences.txt.lock" }, dir.Names());
    }

    /// <summary>
    /// Runs <paramref name="count"/> threads at once and fails the test with the first thing any
    /// of them threw (a throw left on its own thread would take the whole test run down).
    /// </summary>
    private static void AtOnce(int count, Action<int> body)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        // ToList creates the threads once, so that the same ones are started and then joined. Each
        // lambda captures its own i.
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            try
            {
                body(i);
            }
            catch (Exception e)
            {
                failures.Enqueue(e);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // All threads must have ended before the queue is examined, or a late failure would be
        // missed.
        threads.ForEach(t => t.Join());
        if (failures.TryPeek(out var first))
            throw new AggregateException(first.Message, failures);
    }
}
