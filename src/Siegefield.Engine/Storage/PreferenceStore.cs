namespace Siegefield.Engine.Storage;

/// <summary>The preferences path names something the store must not touch (a device, a pipe, a folder, no name at all).</summary>
public sealed class PreferenceLocationException : Exception
{
    public PreferenceLocationException(string message)
        : base(message)
    {
    }

    public PreferenceLocationException()
    {
    }

    public PreferenceLocationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// Integers and floats the game keeps between runs (progress, settings), under exact,
/// case-sensitive keys. Writes live in memory until <see cref="Save"/>.
/// <para>
/// Several runs of the game may share one file (two windows of a two-player battle, a menu left
/// open). A save therefore writes only what this run changed since its last save, merged into
/// what is on disk at that moment, under an exclusive lock beside the file; keys this run did not
/// touch keep what other runs saved. What a run earns or beats is merged by what it did, not by
/// what it ended with: <see cref="AddInt"/> adds its amount to the file's value at the save (two
/// runs that each win gems keep both rewards), and <see cref="RaiseInt"/> and <see cref="LowerInt"/>
/// keep the better of the file's value and this run's. A <see cref="DeleteAll"/> is a change too: the save after it
/// empties the file (whatever any run saved before) and then writes what this run wrote since.
/// </para>
/// <para>
/// A save replaces the file in one rename, so a crash leaves either the old file or the new one.
/// Only a regular file is ever read or replaced: a symbolic link is followed and its target
/// replaced (the link stays), a read-only file is read and never written, and anything else is
/// refused when the store opens. Problems with the file never stop the game: they are reported
/// once and the store carries on in memory.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>A preferences file holds a few dozen short lines; anything near this size is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Keys are names such as "camMoveSpeed" or "unit12".</summary>
    public const int MaxKeyLength = 1000;

    private const string LockSuffix = ".lock";

    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    // What this run did to each key since its last save.
    private readonly Dictionary<string, PreferenceChange> changes = new(StringComparer.Ordinal);
    private bool deletedAll;

    private readonly Action<string> report;
    private readonly IPreferenceDisk disk;
    private readonly HashSet<string> refusedKeysReported = new(StringComparer.Ordinal);
    private bool saveFailureReported;
    private bool readOnlyReported;

    private PreferenceStore(string? path, string? target, Action<string> report, IPreferenceDisk disk)
    {
        Path = path;
        this.target = target;
        this.report = report;
        this.disk = disk;
    }

    // Where the bytes live: the file itself, or the final target when the path is a link.
    private string? target;

    /// <summary>The file this store saves to, as it was named; null for a store that lives in memory only.</summary>
    public string? Path { get; private set; }

    /// <summary>The file is read-only: its values are read, and nothing this run writes reaches it.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>
    /// Opens the preferences at <paramref name="path"/>, or at <see cref="PreferencePaths.Default()"/>
    /// when null. A missing file is an empty store; a damaged one keeps its good entries, is
    /// reported and set aside, and the good entries are written back in its place.
    /// </summary>
    /// <exception cref="PreferenceLocationException">The path is empty or names a device, a pipe, a folder or a link that cannot be followed.</exception>
    public static PreferenceStore Open(string? path, Action<string> report) => Open(path, report, RealDisk.Instance);

    /// <summary>A store that never touches the disk.</summary>
    public static PreferenceStore InMemory() => new(null, null, static _ => { }, RealDisk.Instance);

    internal static PreferenceStore Open(string? path, Action<string> report, IPreferenceDisk disk)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (path is not null && path.Length == 0)
            throw new PreferenceLocationException("the preferences file needs a name");
        path ??= PreferencePaths.Default();
        if (path is null)
        {
            report("No folder for the preferences was found (HOME is not set); preferences are kept in memory for this run only.");
            return new PreferenceStore(null, null, report, disk);
        }

        string full, target;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            target = FileKinds.FinalTarget(full);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            throw new PreferenceLocationException($"'{path}' cannot be used as the preferences file: {e.Message}");
        }
        var kind = disk.KindOf(target);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new PreferenceLocationException($"'{path}' is {FileKinds.Describe(kind)}, not a regular file: preferences are only kept in a regular file");

        var store = new PreferenceStore(full, target, report, disk);
        store.Load();
        return store;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds a float.</summary>
    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(key, out var v) && !v.IsFloat ? v.Int : defaultValue;

    public float GetFloat(string key) => GetFloat(key, 0f);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds an integer.</summary>
    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(key, out var v) && v.IsFloat ? v.Float : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; false (and reported once per key) when the key cannot be stored.</summary>
    public bool SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/>. NaN and the infinities are
    /// refused (false, reported once per key) and the key keeps what it held: a camera speed of
    /// NaN would leave nothing but sky on the screen, for good.
    /// </summary>
    public bool SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
            return Refuse(key, $"{value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a finite number");
        return Set(key, PreferenceValue.Of(value));
    }

    /// <summary>
    /// Adds <paramref name="delta"/> to the integer under <paramref name="key"/> (0 when missing),
    /// never going below <paramref name="atLeast"/> nor past the integers' ends. The save adds the
    /// same amount to what the file holds then, so that what other runs saved meanwhile is kept.
    /// False (and reported once per key) when the key cannot be stored.
    /// </summary>
    public bool AddInt(string key, int delta, int atLeast = int.MinValue) =>
        Change(key, new PreferenceChange(ChangeKind.Add, PreferenceValue.Of(delta), atLeast));

    /// <summary>
    /// Raises the integer under <paramref name="key"/> to <paramref name="value"/> if it is lower or
    /// missing; never lowers it, now or at the save, where the higher of the file's value and this
    /// one is kept (even when this run's value is the higher already: another run may have
    /// reset the store meanwhile). For marks that only ever rise: the reached level, the stars of a level.
    /// </summary>
    public bool RaiseInt(string key, int value) =>
        Change(key, new PreferenceChange(ChangeKind.Raise, PreferenceValue.Of(value), int.MinValue));

    /// <summary>
    /// Lowers the integer under <paramref name="key"/> to <paramref name="value"/> if it is higher or
    /// missing; never raises it, now or at the save. For records that only ever fall: a best time.
    /// </summary>
    public bool LowerInt(string key, int value) =>
        Change(key, new PreferenceChange(ChangeKind.Lower, PreferenceValue.Of(value), int.MinValue));

    /// <summary>The key holds an integer (not a float, not missing).</summary>
    public bool HasInt(string key) => values.TryGetValue(key, out var v) && !v.IsFloat;

    /// <summary>The key holds a float (not an integer, not missing).</summary>
    public bool HasFloat(string key) => values.TryGetValue(key, out var v) && v.IsFloat;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key) || changes.ContainsKey(key))
            changes[key] = PreferenceChange.Delete;
    }

    /// <summary>Removes every key, progress and settings alike; the next save empties the file the same way.</summary>
    public void DeleteAll()
    {
        values.Clear();
        changes.Clear();
        deletedAll = true;
    }

    /// <summary>
    /// Merges what this run changed into the file: under the lock, the file on disk is read, this
    /// run's changes applied to it, and the result written to a temporary file beside it, flushed
    /// to the device and renamed over the old one. The store then holds the merged values, other
    /// runs' saves included. Nothing changed, nothing written. Failing to write is reported the
    /// first time only, and the changes wait for the next save.
    /// </summary>
    public void Save()
    {
        if (target is null || (changes.Count == 0 && !deletedAll))
            return;
        if (ReadOnly || IsReadOnlyNow())
            return;

        try
        {
            var folder = System.IO.Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
                disk.CreateDirectory(folder);
            using var held = disk.Lock(target + LockSuffix)
                ?? throw new IOException("another run of the game kept the preferences locked");
            ClearStaleTemporaries();

            var merged = deletedAll ? new Dictionary<string, PreferenceValue>(StringComparer.Ordinal) : ReadUnderLock();
            if (target is null)
                return; // the file was damaged and could not be set aside: it is left alone
            foreach (var (key, change) in changes)
            {
                if (change.ApplyTo(merged.TryGetValue(key, out var onDisk) ? onDisk : null) is { } v)
                    merged[key] = v;
                else
                    merged.Remove(key);
            }
            WriteFile(merged);

            values.Clear();
            foreach (var (key, value) in merged)
                values[key] = value;
            changes.Clear();
            deletedAll = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                report($"Preferences could not be saved to '{Path}' ({e.Message}); they are kept in memory for this run.");
            }
        }
    }

    private bool Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (PreferenceFile.ProblemWithKey(key, MaxKeyLength) is { } problem)
            return Refuse(key, problem);
        // Writing back what is already there is no change: it must not undo another run's save.
        if (!changes.ContainsKey(key) && values.TryGetValue(key, out var old) && old == value)
            return true;
        values[key] = value;
        changes[key] = PreferenceChange.Set(value);
        return true;
    }

    /// <summary>Applies an addition, a raise or a lowering to this run's value now, and keeps it for the save.</summary>
    private bool Change(string key, PreferenceChange change)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (PreferenceFile.ProblemWithKey(key, MaxKeyLength) is { } problem)
            return Refuse(key, problem);
        var now = change.ApplyTo(values.TryGetValue(key, out var old) ? old : null)!.Value;
        values[key] = now;
        // Two changes of one kind fold into one; mixed kinds in one run are rare, and then the
        // value this run ends at is what it saves.
        changes[key] = changes.TryGetValue(key, out var pending)
            ? pending.Then(change) ?? PreferenceChange.Set(now)
            : change;
        return true;
    }

    private bool Refuse(string key, string why)
    {
        if (refusedKeysReported.Add(key))
            report($"Preference '{PreferenceFile.Quote(key)}' was not stored: {why}.");
        return false;
    }

    private void Load()
    {
        var folder = System.IO.Path.GetDirectoryName(target!);
        if (!string.IsNullOrEmpty(folder) && disk.KindOf(folder) != FileKind.Directory)
            return; // nothing there yet: the first save makes the folder
        if (IsReadOnlyNow())
        {
            LoadWithoutWriting();
            return;
        }

        IDisposable? held = null;
        try
        {
            // Under the lock, so that of several runs opening the same damaged file one sets it
            // aside and writes back its good entries, and the others read the mended file (and
            // never look while it is between the two).
            held = disk.Lock(target! + LockSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write in: read the file all the same; saves will say what fails.
        }
        if (held is null)
        {
            LoadWithoutWriting();
            return;
        }
        using (held)
        {
            try
            {
                var found = ReadUnderLock();
                foreach (var (key, value) in found)
                    values[key] = value;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportUnreadable(e);
            }
        }
    }

    /// <summary>Reads the file where nothing may be written: a damaged file keeps its good entries and is left alone.</summary>
    private void LoadWithoutWriting()
    {
        try
        {
            var reading = ReadFile(out bool missing);
            if (missing)
                return;
            foreach (var (key, value) in reading.Values)
                values[key] = value;
            if (reading.Damaged)
                report($"Preferences file '{Path}' is damaged ({Describe(reading.Problems)}); {GoodEntries(reading.Values.Count)} used and the file is left as it is.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportUnreadable(e);
        }
    }

    /// <summary>
    /// The values on disk, with the lock held. A damaged file is set aside under a new name and
    /// its good entries written back in its place, so the damage is reported once, not by every run.
    /// </summary>
    private Dictionary<string, PreferenceValue> ReadUnderLock()
    {
        var reading = ReadFile(out bool missing);
        if (missing || !reading.Damaged)
            return reading.Values;

        string aside;
        try
        {
            aside = SetAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Preferences file '{Path}' is damaged ({Describe(reading.Problems)}) and could not be moved aside ({e.Message}); {GoodEntries(reading.Values.Count)} kept in memory for this run, and the file is left alone.");
            KeepInMemoryOnly();
            return reading.Values;
        }
        if (reading.Values.Count > 0)
        {
            try
            {
                WriteFile(reading.Values);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The good entries are only in memory now: the next save must write them (with
                // this run's own additions and raises worked out on top of them).
                foreach (var (key, value) in reading.Values)
                    changes[key] = changes.TryGetValue(key, out var pending)
                        ? PreferenceChange.Set(value).Then(pending) ?? pending
                        : PreferenceChange.Set(value);
                report($"Preferences file '{Path}' is damaged ({Describe(reading.Problems)}); it was moved to '{aside}' and {GoodEntries(reading.Values.Count)} not written back yet ({e.Message}); the next save writes them.");
                return reading.Values;
            }
        }
        report(reading.Values.Count > 0
            ? $"Preferences file '{Path}' is damaged ({Describe(reading.Problems)}); {GoodEntries(reading.Values.Count)} kept and the damaged lines dropped; the damaged file was moved to '{aside}'."
            : $"Preferences file '{Path}' is damaged ({Describe(reading.Problems)}); it was moved to '{aside}' and the game starts with empty preferences.");
        return reading.Values;
    }

    private PreferenceReading ReadFile(out bool missing)
    {
        var kind = disk.KindOf(target!);
        missing = kind == FileKind.Missing;
        if (missing)
            return new PreferenceReading();
        if (kind != FileKind.Regular)
            throw new IOException($"it is {FileKinds.Describe(kind)} now, not a regular file");
        byte[] bytes;
        try
        {
            bytes = disk.Read(target!, MaxFileBytes, out bool cutOff);
            return PreferenceFile.Read(bytes, cutOff);
        }
        catch (FileNotFoundException)
        {
            // Gone between the look and the read: another program removed it.
            missing = true;
            return new PreferenceReading();
        }
    }

    private void WriteFile(IReadOnlyDictionary<string, PreferenceValue> contents)
    {
        string temp = target + "." + Environment.ProcessId + ".tmp";
        try
        {
            disk.WriteDurably(temp, PreferenceFile.Write(contents));
            disk.Move(temp, target!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves the damaged file out of the way under a name no earlier damaged file has; returns that name.</summary>
    private string SetAside()
    {
        for (int n = 1; ; n++)
        {
            string aside = n == 1 ? target + ".damaged" : target + ".damaged-" + n;
            if (disk.KindOf(aside) != FileKind.Missing)
                continue;
            try
            {
                disk.Move(target!, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (disk.KindOf(aside) != FileKind.Missing)
            {
                // A program that does not take our lock took this name between the look and the move.
            }
        }
    }

    /// <summary>
    /// Temporary files of saves that were killed halfway. Every save writes its temporary file with
    /// the lock held, so with the lock in hand no temporary file beside ours is still being written.
    /// </summary>
    private void ClearStaleTemporaries()
    {
        var folder = System.IO.Path.GetDirectoryName(target!);
        if (string.IsNullOrEmpty(folder))
            return;
        var name = System.IO.Path.GetFileName(target!);
        foreach (var file in disk.Files(folder, name + ".*.tmp"))
        {
            var middle = System.IO.Path.GetFileName(file)[(name.Length + 1)..^".tmp".Length];
            if (middle.Length > 0 && middle.All(char.IsAsciiDigit))
                TryDelete(file);
        }
    }

    private bool IsReadOnlyNow()
    {
        try
        {
            if (disk.KindOf(target!) != FileKind.Regular || !disk.IsReadOnly(target!))
                return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        ReadOnly = true;
        ReportReadOnly();
        return true;
    }

    private void ReportReadOnly()
    {
        if (readOnlyReported)
            return;
        readOnlyReported = true;
        report($"Preferences file '{Path}' is read-only: it is read but never written, so changes last for this run only.");
    }

    private void ReportUnreadable(Exception e)
    {
        // Saving over a file we could not read would throw its values away.
        report($"Preferences file '{Path}' could not be read ({e.Message}); preferences are kept in memory for this run and the file is left alone.");
        KeepInMemoryOnly();
    }

    private void KeepInMemoryOnly()
    {
        target = null;
        Path = null;
    }

    private static string GoodEntries(int count) => count == 1 ? "its 1 good entry was" : $"its {count} good entries were";

    private static string Describe(List<string> problems)
    {
        const int Shown = 5;
        var text = string.Join("; ", problems.Take(Shown));
        return problems.Count > Shown ? $"{text}; and {problems.Count - Shown} more" : text;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (disk.KindOf(path) != FileKind.Missing)
                disk.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the next save clears it.
        }
    }
}
