/*
 * Follows one failed save from start to finish: a blocked write, the notice with its cause,
 * failing retries, then a retry that succeeds. Progress has to stay in memory throughout and reach
 * the disk at the end. Each test instance gets its own temporary folder, deleted in Dispose after
 * the host is gone.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Tests.Screens;

[Collection(GameSingletons.Name)]
public sealed class SaveFailureNoticeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-savefail-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_save_that_fails_keeps_the_progress_says_why_once_and_clears_when_a_retry_gets_through()
    {
        using var host = new HeadlessHost(dataPath: dir).MakeCurrent();
        var canvas = RectTransform.CreateUiObject("GameCanvas");
        canvas.AddComponent<Canvas>();
        var notice = SaveFailureNotice.Build(canvas.transform);
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.Levels = [SceneObject.CreateTemplate("Level")];
        host.Step();

        // A folder where the save writes its temporary file: the write is refused, as on a read-only disk.
        string blocker = Path.Combine(dir, PreferenceStore.FileName + ".tmp");
        // A directory holding the temporary file's name cannot be opened as a file, so each save
        // fails until it is removed.
        Directory.CreateDirectory(blocker);
        PlayerUtilites.Coins += 5;
        game.OnAllEnemiesKilled();
        host.Step();
        Assert.True(notice.isShown);
        Assert.Contains("permission", notice.message!.text);
        Assert.Equal((1, 5), (PlayerUtilites.CurrentLevel, PlayerUtilites.Coins)); // kept in memory
        Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
        host.RunFor(12); // two retries fail: still one warning, still one notice
        Assert.Single(host.LogCapture.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("could not be saved"));
        Assert.True(notice.isShown);
        // The first save plus two retries make at least three failures, yet only one warning is
        // logged.
        Assert.True(host.Runtime.Preferences.savesFailed >= 3);

        Directory.Delete(blocker);
        // Waits just over one retry interval, so a retry is sure to fall after the blocker is
        // gone.
        host.RunFor(notice.RetrySeconds + 0.5f);
        Assert.False(notice.isShown);
        // A second host reads the folder afresh, which proves the values reached the disk. The
        // first is made current again before it is disposed.
        using (new HeadlessHost(dataPath: dir).MakeCurrent())
            Assert.Equal((1, 1, 5), (PlayerUtilites.CurrentLevel, PlayerUtilites.UnlockedLevels, PlayerUtilites.Coins));
        host.MakeCurrent();
    }
}
