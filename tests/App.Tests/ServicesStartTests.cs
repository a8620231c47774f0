/*
 * Checks how a headless run picks up its services settings, by reading the error stream and the
 * device.jsonl file that the run leaves in the data folder. A broken settings file costs one error
 * line but not the run, while an unknown profile stops it with code 2.
 */
namespace Mirrorspear.App.Tests;

[Collection("app")]
public sealed class ServicesStartTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-services-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppMain.Run(["--headless", "--frames", "30", "--data-dir", dir, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_broken_settings_file_is_one_line_and_the_run_goes_on()
    {
        string file = Path.Combine(dir, "services.json");
        // The JSON breaks off after the first key, so parsing has to fail.
        File.WriteAllText(file, "{ \"ads\": ");
        var (code, _, error) = Run();
        Assert.Equal(0, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line);
        Assert.Contains("not valid JSON", line);
        // This file shows that the services started in spite of the unreadable settings.
        Assert.True(File.Exists(Path.Combine(dir, "services", "device.jsonl")));
    }

    [Fact]
    public void The_profile_and_the_file_come_from_the_command_line()
    {
        // The name differs from services.json, so the seed can reach the run only through the
        // --services option.
        string file = Path.Combine(dir, "other.json");
        File.WriteAllText(file, "{ \"seed\": 7 }");
        var (code, _, error) = Run("--services", file, "--services-profile", "no-fill");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        string started = File.ReadLines(Path.Combine(dir, "services", "device.jsonl")).First();
        Assert.Contains("\"profile\":\"no-fill\"", started);
        Assert.Contains("\"seed\":7", started);

        var (bad, _, badError) = Run("--services-profile", "loud");
        Assert.Equal(2, bad);
        Assert.Contains("'loud'", Assert.Single(badError.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
