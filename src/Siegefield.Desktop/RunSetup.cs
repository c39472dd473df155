using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Storage;

namespace Siegefield.Desktop;

/// <summary>
/// Everything a run needs that can be checked before the first frame: the scene, the input
/// script, and that the report and screenshot can be written. A run that would fail at its end
/// (after minutes of play) fails here instead.
/// </summary>
internal sealed class RunSetup
{
    public const string MenuScene = "menu";

    public const string MultiplayerScene = Content.Scenes.MultiplayerScene.Name;

    private RunSetup(SceneRegistry scenes, string scene, InputScript? script, InputScriptException? scriptError)
    {
        Scenes = scenes;
        Scene = scene;
        Script = script;
        ScriptError = scriptError;
    }

    public SceneRegistry Scenes { get; }

    public string Scene { get; }

    public InputScript? Script { get; }

    /// <summary>The input script has a line that cannot be read: the run ends before its first frame, with its report.</summary>
    public InputScriptException? ScriptError { get; }

    public static RunSetup Prepare(RunOptions options)
    {
        var scenes = SceneCatalog.Create();
        // A two-player session opens the two-player scene unless another is asked for.
        var scene = ChooseScene(scenes, options.Scene ?? (options.HostPort is not null || options.JoinAddress is not null ? MultiplayerScene : null));
        if (options.Report is not null && options.Report != "-")
            CheckWritable(options.Report, "--report");
        if (options.Screenshot is not null)
            CheckWritable(options.Screenshot, "--screenshot");
        InputScript? script = null;
        InputScriptException? scriptError = null;
        try
        {
            script = options.InputFile is null ? null : LoadScript(options.InputFile);
        }
        catch (InputScriptException e)
        {
            scriptError = e;
        }
        return new RunSetup(scenes, scene, script, scriptError);
    }

    private static string ChooseScene(SceneRegistry scenes, string? asked)
    {
        if (asked is not null)
        {
            if (!scenes.Contains(asked))
                throw new UsageException(new UnknownSceneException(asked, scenes.Names).Message);
            return asked;
        }
        if (scenes.Contains(MenuScene))
            return MenuScene;
        if (scenes.Count == 0)
            throw new UsageException("this build has no scenes to play");
        return scenes.NameAt(0);
    }

    /// <summary>Fails unless the file can be created or overwritten; leaves no file behind that was not there.</summary>
    internal static void CheckWritable(string path, string option)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option}: '{path}' is not a usable file name");
        }
        // A pipe with no reader would hold the run at its end for ever; a device such as
        // /dev/null is fine to write to.
        var kind = FileKinds.Of(full);
        if (kind is FileKind.Directory or FileKind.Fifo or FileKind.Socket or FileKind.BlockDevice or FileKind.Other)
            throw new UsageException($"{option}: '{path}' is {FileKinds.Describe(kind)}, not a file{(option == "--report" ? " (- writes to standard output)" : "")}");
        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
            throw new UsageException($"{option}: cannot write '{path}': the folder '{folder}' does not exist");
        bool existed = File.Exists(full);
        try
        {
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            if (!existed)
                File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option}: cannot write '{path}': {e.Message}");
        }
    }

    private static InputScript LoadScript(string path)
    {
        try
        {
            // Read as it streams in: a script may be long, or a device that never ends.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            return InputScript.Read(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--input: cannot read '{path}': {e.Message}");
        }
    }
}
