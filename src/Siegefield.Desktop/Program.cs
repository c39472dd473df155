namespace Siegefield.Desktop;

/// <summary>The game's entry point: reads the command line and runs the game headless or in a window.</summary>
public static class Program
{
    public const int UsageError = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program as the command line asks; returns the exit status (2 for a command line that cannot run).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        RunOptions? options;
        RunSetup setup;
        try
        {
            options = OptionsParser.Parse(args, stdout);
            if (options is null)
                return 0;
            setup = RunSetup.Prepare(options);
        }
        catch (UsageException e)
        {
            stderr.WriteLine("siegefield: " + e.Message);
            return UsageError;
        }

        return new GameRun(options, setup, stdout, stderr).Execute();
    }
}
