/*
 * Plays the game headless through AppMain and reads the figures that --stats prints. Runs within
 * one test share its temporary data folder, and that folder is what carries the reached level from
 * one run to the next.
 */
namespace Mirrorspear.App.Tests;

/// <summary>The game scene from the command line: the automatic player's option, its figures, and progress kept
/// from one run to the next.</summary>
[Collection("app")]
public sealed class GameRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-game-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The data folder goes in front of the caller's arguments, so successive calls in a test find
    /// the progress of the earlier ones.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppMain.Run(["--data-dir", dir, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--autoplay 0", "'0'")]
    [InlineData("--autoplay few", "'few'")]
    [InlineData("--autoplay -2", "'-2'")]
    [InlineData("--autoplay 3 --scene showcase", "--scene showcase")]
    public void A_bad_autoplay_request_stops_with_a_message(string args, string named)
    {
        var (code, _, error) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_automatic_player_plays_on_from_where_the_last_run_ended()
    {
        var (code, output, error) = Run("--headless", "--autoplay", "2", "--stats");
        Assert.True(code == 0, error);
        Assert.Contains("level_start: 0", output, StringComparison.Ordinal);
        Assert.Contains("levels_completed: 2", output, StringComparison.Ordinal);
        // The first digit must not be zero, so "throws: 0" fails: levels can't count as completed
        // without a throw.
        Assert.Matches(@"throws: [1-9]\d*", output);

        (code, output, error) = Run("--headless", "--autoplay", "1", "--stats");
        Assert.True(code == 0, error);
        // Levels count from zero: starting at 0 and completing two leaves the next run to start at
        // 2.
        Assert.Contains("level_start: 2", output, StringComparison.Ordinal);
        Assert.Contains("levels_completed: 1", output, StringComparison.Ordinal);
    }
}
