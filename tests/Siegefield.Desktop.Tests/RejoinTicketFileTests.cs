/*
 * Exercises the ticket file on disk in a temporary folder, by writing, reading and forgetting a
 * ticket or by planting damaged text, and separately how a setting's text becomes a wait in
 * seconds.
 */
namespace Siegefield.Desktop.Tests;

/// <summary>Where a joining program keeps the host's ticket, and how long a battle waits for a lost player.</summary>
public sealed class RejoinTicketFileTests
{
    [Fact]
    public void A_ticket_is_kept_for_its_host_alone_readable_by_this_user_only_and_forgotten()
    {
        using var temp = new TempFolder();
        var file = RejoinTicketFile.Beside(temp.File("player.prefs"))!;
        // Counting bytes (1, 2, 3...) differ from their neighbours, so a shifted or reordered
        // ticket fails the comparison below.
        var ticket = Enumerable.Range(1, Engine.Networking.NetworkSession.TicketBytes).Select(i => (byte)i).ToArray();
        Assert.Null(file.Read("10.0.0.2", 7777));
        Assert.True(file.Write("10.0.0.2", 7777, ticket));
        Assert.Equal(ticket, file.Read("10.0.0.2", 7777));
        // Another host, or the same host on another port, is shown nothing.
        Assert.Null(file.Read("10.0.0.3", 7777));
        Assert.Null(file.Read("10.0.0.2", 7778));
        // File.GetUnixFileMode throws on Windows. Elsewhere the match is exact, so any group or
        // other permission bit fails.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.FilePath));
        file.Forget();
        Assert.False(File.Exists(file.FilePath));
    }

    /// <summary>
    /// Where a first line is given, it names the very host and port asked for, so the refusal must
    /// come from what follows it: text that is not hex, two bytes only, or nothing.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.2 7777\nnot hex\n")]
    [InlineData("10.0.0.2 7777\n0102\n")]
    [InlineData("10.0.0.2 7777\n")]
    [InlineData("")]
    public void A_ticket_file_that_does_not_read_is_no_ticket(string text)
    {
        using var temp = new TempFolder();
        var file = RejoinTicketFile.Beside(temp.File("player.prefs"))!;
        File.WriteAllText(file.FilePath, text);
        Assert.Null(file.Read("10.0.0.2", 7777));
    }

    /// <summary>
    /// Numbers out of range fall back to 60 and are not clamped: 99999 gives 60, as do 0 and -5.
    /// </summary>
    [Theory]
    [InlineData(null, 60)]
    [InlineData("6", 6)]
    [InlineData("2.5", 2.5)]
    [InlineData("0", 60)]
    [InlineData("-5", 60)]
    [InlineData("99999", 60)]
    [InlineData("soon", 60)]
    public void The_wait_for_a_lost_player_is_60_s_unless_the_environment_sets_a_sensible_one(string? text, double seconds)
    {
        Assert.Equal(seconds, GameRun.HoldSecondsSetting(text));
    }
}
