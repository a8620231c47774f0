/*
 * Runs the game scene headless through AppMain.Run and reads the figures that --stats prints on
 * standard output. The runs of one test share a data folder, which is how progress saved by the
 * first reaches the second. Other tests check that bad --autoplay requests are refused with code 2
 * and that the start-up phases add up.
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
    /// Puts the data folder before the given arguments, so a second call in the same test finds
    /// what the first one saved.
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
        // The pattern needs a first digit from 1 to 9, so a count of 0 throws fails.
        Assert.Matches(@"throws: [1-9]\d*", output);

        (code, output, error) = Run("--headless", "--autoplay", "1", "--stats");
        Assert.True(code == 0, error);
        // The first run began at 0 and completed 2 levels, so this one must begin at 2.
        Assert.Contains("level_start: 2", output, StringComparison.Ordinal);
        Assert.Contains("levels_completed: 1", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_figures_of_a_game_run_give_each_start_up_phase_and_the_phases_fit_in_the_start()
    {
        var (code, output, error) = Run("--headless", "--scene", "game", "--frames", "2", "--stats");
        Assert.True(code == 0, error);
        // Fails with the whole output when a figure is missing, and parses with the invariant
        // culture so that the decimal point is read alike on every machine.
        double Figure(string name)
        {
            var m = System.Text.RegularExpressions.Regex.Match(output, $@"(?m)^{name}: (\d+(\.\d+)?)$");
            Assert.True(m.Success, $"no {name} in:\n{output}");
            return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        string[] phases = ["runtime", "content", "meshes", "sounds", "scene", "first_draw"];
        double sum = phases.Sum(p => Figure($"startup_{p}_ms"));
        Assert.True(Figure("startup_meshes_ms") > 0 && Figure("startup_scene_ms") > 0);
        // The phases may exceed the total by at most 1 ms: a sum of 500.6 passes against a start
        // of 500, and 501.5 does not.
        Assert.InRange(sum, 0, Figure("startup_ms") + 1);
    }
}
