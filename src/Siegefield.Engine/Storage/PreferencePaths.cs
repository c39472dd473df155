using System.Runtime.InteropServices;

namespace Siegefield.Engine.Storage;

/// <summary>Where the preferences live when the command line names no file.</summary>
public static class PreferencePaths
{
    public const string FolderName = "siegefield";
    public const string FileName = "preferences.txt";

    /// <summary>The default preferences file for this user, or null when the user has no home to keep it in.</summary>
    public static string? Default() => Default(Environment.GetEnvironmentVariable, CurrentPlatform());

    internal enum Platform { Linux, Windows, MacOS }

    internal static Platform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Platform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS
        : Platform.Linux;

    internal static string? Default(Func<string, string?> environment, Platform platform)
    {
        string? root = platform switch
        {
            Platform.Windows => NonEmpty(environment("APPDATA"))
                ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)),
            Platform.MacOS => NonEmpty(environment("HOME")) is { } home
                ? Path.Combine(home, "Library", "Application Support")
                : null,
            // XDG says a relative XDG_CONFIG_HOME is invalid and must be ignored.
            _ => NonEmpty(environment("XDG_CONFIG_HOME")) is { } xdg && Path.IsPathRooted(xdg)
                ? xdg
                : NonEmpty(environment("HOME")) is { } home ? Path.Combine(home, ".config") : null,
        };
        return root is null ? null : Path.Combine(root, FolderName, FileName);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
