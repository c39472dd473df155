namespace Siegefield.Game.Tests;

/// <summary>The checkout the tests run from: for the tests that read README, the scripts or the sources.</summary>
internal static class Checkout
{
    /// <summary>The checkout's top folder, the one holding README.md and src/.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the checkout's top folder (with README.md and src/) was not found above " + AppContext.BaseDirectory);
    }
}
