using System.Text;

namespace Siegefield.Engine.Storage;

/// <summary>
/// Integers and floats the game keeps between runs (volume, last scene, best score), under exact,
/// case-sensitive keys. Writes live in memory until <see cref="Save"/>; a save replaces the file
/// in one rename, so a crash leaves either the old file or the new one. Problems with the file
/// never stop the game: they are reported once and the store carries on in memory.
/// </summary>
public sealed class PreferenceStore
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly Action<string> report;
    private readonly IPreferenceDisk disk;
    private bool saveFailureReported;

    private PreferenceStore(string? path, Action<string> report, IPreferenceDisk disk)
    {
        Path = path;
        this.report = report;
        this.disk = disk;
    }

    /// <summary>The file this store saves to; null for a store that lives in memory only.</summary>
    public string? Path { get; private set; }

    /// <summary>
    /// Opens the preferences at <paramref name="path"/>, or at <see cref="PreferencePaths.Default()"/>
    /// when null. A missing file is an empty store; a damaged one is reported, set aside and
    /// replaced by an empty store.
    /// </summary>
    public static PreferenceStore Open(string? path, Action<string> report) => Open(path, report, RealDisk.Instance);

    /// <summary>A store that never touches the disk.</summary>
    public static PreferenceStore InMemory() => new(null, static _ => { }, RealDisk.Instance);

    internal static PreferenceStore Open(string? path, Action<string> report, IPreferenceDisk disk)
    {
        ArgumentNullException.ThrowIfNull(report);
        path ??= PreferencePaths.Default();
        if (path is null)
        {
            report("No folder for the preferences was found (HOME is not set); preferences are kept in memory for this run only.");
            return new PreferenceStore(null, report, disk);
        }

        var store = new PreferenceStore(System.IO.Path.GetFullPath(path), report, disk);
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

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = PreferenceValue.Of(value);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = PreferenceValue.Of(value);
    }

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    /// <summary>
    /// Writes every value to the file: a temporary file beside it first, flushed to the device,
    /// then renamed over the old one. Failing to write is reported the first time only.
    /// </summary>
    public void Save()
    {
        if (Path is null)
            return;

        string temp = Path + "." + Environment.ProcessId + ".tmp";
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
                disk.CreateDirectory(folder);
            disk.WriteDurably(temp, PreferenceFile.Write(values));
            disk.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                report($"Preferences could not be saved to '{Path}' ({e.Message}); they are kept in memory for this run.");
            }
        }
    }

    private void Load()
    {
        string path = Path!;
        string text;
        try
        {
            if (!disk.Exists(path))
                return;
            text = StrictUtf8.GetString(disk.ReadAllBytes(path));
        }
        catch (DecoderFallbackException)
        {
            SetAside(path, "it is not UTF-8 text");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving over a file we could not read would throw its values away.
            report($"Preferences file '{path}' could not be read ({e.Message}); preferences are kept in memory for this run and the file is left alone.");
            Path = null;
            return;
        }

        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        if (!PreferenceFile.TryRead(text, values, out int line, out string problem))
        {
            values.Clear();
            SetAside(path, $"line {line}: {problem}");
        }
    }

    /// <summary>Moves a damaged file out of the way under a name no earlier damaged file has.</summary>
    private void SetAside(string path, string what)
    {
        try
        {
            for (int n = 1; ; n++)
            {
                string aside = n == 1 ? path + ".damaged" : path + ".damaged-" + n;
                if (disk.Exists(aside))
                    continue;
                try
                {
                    disk.Move(path, aside, overwrite: false);
                }
                catch (IOException) when (disk.Exists(aside))
                {
                    continue; // another run took this name between the check and the move
                }
                report($"Preferences file '{path}' is damaged ({what}); it was moved to '{aside}' and the game starts with empty preferences.");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Preferences file '{path}' is damaged ({what}) and could not be moved aside ({e.Message}); the game starts with empty preferences kept in memory, and the file is left alone.");
            Path = null;
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (disk.Exists(path))
                disk.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the next save overwrites it or it is ignored.
        }
    }
}
