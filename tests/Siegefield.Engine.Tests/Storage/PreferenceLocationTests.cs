/*
 * Opens preference stores on paths that lead to devices, pipes, folders, links and read-only
 * files. What cannot serve as a file makes Open throw a PreferenceLocationException before
 * anything is touched; links are followed, and read-only files are loaded but not written. The
 * tests compare folder listings and file contents before and after, since the harm to rule out is
 * a replaced or renamed file. They rely on Unix devices and on the mkfifo program.
 */
using System.Diagnostics;
using Siegefield.Engine.Storage;

namespace Siegefield.Engine.Tests.Storage;

/// <summary>Paths that name something other than our own regular file: it is refused or handled with care, never damaged.</summary>
public class PreferenceLocationTests
{
    [Theory]
    [InlineData("", "needs a name")]
    [InlineData("/dev/null", "a device")]
    [InlineData("/dev/zero", "a device")]
    [InlineData("folder", "a folder")]
    [InlineData("fifo", "a pipe")]
    [InlineData("link-to-fifo", "a pipe")]
    [InlineData("loop", "cannot be used")]
    public void A_path_that_is_not_a_regular_file_is_refused_and_left_as_it_was(string name, string said)
    {
        using var dir = new PreferenceFolder();
        Directory.CreateDirectory(Path.Combine(dir.Folder, "folder"));
        MakeFifo(Path.Combine(dir.Folder, "fifo"));
        File.CreateSymbolicLink(Path.Combine(dir.Folder, "link-to-fifo"), Path.Combine(dir.Folder, "fifo"));
        // A link to itself can never be resolved to a file.
        File.CreateSymbolicLink(Path.Combine(dir.Folder, "loop"), Path.Combine(dir.Folder, "loop"));
        // The empty name is passed as it is, because Path.Combine would turn it into the folder's
        // own path and test the folder case instead.
        var path = name.Length == 0 || name.StartsWith('/') ? name : Path.Combine(dir.Folder, name);
        var before = dir.Names();

        var e = Assert.Throws<PreferenceLocationException>(() => PreferenceStore.Open(path, dir.Reports.Add));

        Assert.Contains(said, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(before, dir.Names());
        Assert.Empty(dir.Reports);
        if (name.StartsWith('/'))
        {
            // Still a character device, so Open has not put a regular file in its place.
            Assert.Equal(FileKind.CharacterDevice, FileKinds.Of(name));
            Assert.False(File.Exists(name + ".damaged"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_linked_file_is_read_and_saved_through_the_link_which_stays_a_link(bool targetExists)
    {
        using var dir = new PreferenceFolder();
        var real = Path.Combine(dir.Folder, "real", "prefs.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        if (targetExists)
            File.WriteAllText(real, "siegefield-preferences 2\ni\tgems\t40\nend\t1\n");
        // Without a target the link dangles; the first save then has to create the file at its far
        // end.
        File.CreateSymbolicLink(dir.File, real);

        var store = dir.Open();
        Assert.Equal(targetExists ? 40 : 0, store.GetInt("gems"));
        store.SetInt("gems", 41);
        store.Save();

        // Saving by renaming a new file over the link's own path would leave a regular file here
        // and a null LinkTarget.
        Assert.Equal(real, new FileInfo(dir.File).LinkTarget);
        Assert.Contains("i\tgems\t41\n", File.ReadAllText(real));
        Assert.Equal(41, dir.Open().GetInt("gems"));
        Assert.Empty(dir.Reports);
    }

    [Fact]
    public void A_read_only_file_is_read_and_never_written_and_says_so_once()
    {
        using var dir = new PreferenceFolder();
        const string content = "siegefield-preferences 2\ni\tgems\t40\nend\t1\n";
        File.WriteAllText(dir.File, content);
        File.SetAttributes(dir.File, FileAttributes.ReadOnly); // mode 444

        var store = dir.Open();
        store.SetInt("gems", 99);
        store.Save();
        // A second change and save, to show that the one report covers later attempts too.
        store.DeleteAll();
        store.Save();

        Assert.True(store.ReadOnly);
        Assert.Equal(content, File.ReadAllText(dir.File));
        Assert.Contains("read-only", Assert.Single(dir.Reports));
        Assert.Equal(new[] { "preferences.txt" }, dir.Names());
    }

    [Fact]
    public void A_damaged_read_only_file_keeps_its_good_entries_and_is_left_where_it_is()
    {
        using var dir = new PreferenceFolder();
        const string content = "siegefield-preferences 2\ni\tgems\t40\ni\tlevel\tthree\nend\t2\n";
        File.WriteAllText(dir.File, content);
        File.SetAttributes(dir.File, FileAttributes.ReadOnly);

        var store = dir.Open();

        Assert.Equal(40, store.GetInt("gems"));
        Assert.Equal(content, File.ReadAllText(dir.File));
        // A damaged file that can be written is set aside under another name; this one must gain
        // no such neighbour.
        Assert.Equal(new[] { "preferences.txt" }, dir.Names());
        Assert.Contains(dir.Reports, r => r.Contains("line 3", StringComparison.Ordinal) && r.Contains("left as it is", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a named pipe by running mkfifo. The exit code can be read only after the process has
    /// ended, hence the wait, and a failure stops the test here.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })
            ?? throw new InvalidOperationException("mkfifo did not start");
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
