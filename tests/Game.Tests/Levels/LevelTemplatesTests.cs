using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Scene;

namespace Mirrorspear.Game.Tests.Levels;

/// <summary>Every shipped level, played in the game scene one after another: its pieces and enemies appear,
/// the spear stands at its spawn point, and the level opens.</summary>
// The screens keep shared caches, so scenes with screens are built one test at a time.
[Collection(Mirrorspear.Game.Tests.Screens.GameSingletons.Name)]
public class LevelTemplatesTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Fact]
    public void Every_shipped_level_loads_in_turn_with_its_enemies_pieces_and_spawn()
    {
        using var host = new HeadlessHost().MakeCurrent();
        HubBridge.hub = new NoHub();
        try
        {
            var library = LevelLibrary.Load(Folder);
            var game = GameScene.Build(library);
            host.Step();
            for (int i = 0; i < library.Levels.Count; i++)
            {
                var level = library.Levels[i];
                host.RunFor(0.3);
                string where = level.File;
                Assert.True(game.CanPlay, where);
                Assert.Equal(i, game.CurrentTemplateIndex);
                Assert.Equal(level.Enemies.Count, game.CurrentLevelAliveEnemies.Count);
                Assert.Equal(level.Mirrors.Count, game.CurrentLevelMirrors.Count);
                var spear = game.spearMovementScript!;
                Assert.True(Vector3.Distance(new Vector3(level.SpawnPosition, 0f), spear.transform.position) < 1e-4f, where);
                Assert.Equal(level.Arena == LevelController.EnvironmentType.Basic, game.BasicEnvironment!.activeSelf);

                var instance = game.currentLevelInstance!;
                foreach (var mirror in instance.GetComponentsInChildren<Mirror>())
                {
                    // The plate's long side lies across the motion its type turns back.
                    var size = ((BoxCollider)mirror.mirrorCollider!).size;
                    Assert.Equal(mirror.mirrorType == Mirror.MirrorType.Vertical, size.X > size.Y);
                    Assert.Equal("Mirror", mirror.tag);
                }
                foreach (var wall in instance.GetComponentsInChildren<WallCollider>())
                    Assert.Contains(LevelParser.Side(wall.wallType), wall.sceneObject.name, StringComparison.Ordinal);
                // Each platform sticks the spear in one of two halves, named for the arc it then throws in.
                var halves = instance.GetComponentsInChildren<Platform>();
                Assert.Equal(2 * level.Platforms.Count, halves.Length);
                Assert.Equal(level.Platforms.Count, halves.Count(p => p.name == PropBuilder.PlatformTopName));
                Assert.Equal(level.Platforms.Count, halves.Count(p => p.name == PropBuilder.PlatformBottomName));
                Assert.Equal(level.Hurdles.Count, instance.GetComponentsInChildren<HurdleBlocker>().Length);
                Assert.Equal(level.Enemies.Count, instance.GetComponent<LevelController>()!.enemies.Count);

                // Straight on to the next level: a retry after moving the stored level clears every enemy.
                PlayerUtilites.CurrentLevel = i + 1;
                game.ReloadLevel();
            }
        }
        finally
        {
            HubBridge.hub = null;
        }
    }

    [Theory]
    [InlineData(2, 1)]       // the stored level comes with the scene, the rest over the frames after
    [InlineData(10_000, -1)] // past the last level the level is a random pick: every template comes at once
    public void The_scene_builds_the_stored_levels_template_first_and_every_other_one_before_it_is_needed(int stored, int builtAtOnce)
    {
        using var host = new HeadlessHost().MakeCurrent();
        HubBridge.hub = new NoHub();
        try
        {
            var library = LevelLibrary.Load(Folder);
            PlayerUtilites.CurrentLevel = stored;
            var game = GameScene.Build(library);
            int built = game.Levels.Count(t => t is not null);
            Assert.Equal(builtAtOnce < 0 ? library.Levels.Count : builtAtOnce, built);
            if (builtAtOnce > 0) Assert.NotNull(game.Levels[stored]);

            // Long before a level can be completed (the kill camera alone takes seconds), all are there.
            host.Step(library.Levels.Count + 1);
            Assert.All(game.Levels, Assert.NotNull);
            Assert.Equal(library.Levels.Count, game.Levels.Select(t => t!.name).Distinct().Count());
        }
        finally
        {
            HubBridge.hub = null;
            PlayerUtilites.CurrentLevel = 0;
        }
    }

    [Fact]
    public void The_first_level_is_played_from_its_own_template_which_is_built_again_for_a_retry()
    {
        using var host = new HeadlessHost().MakeCurrent();
        HubBridge.hub = new NoHub();
        try
        {
            var library = LevelLibrary.Load(Folder);
            PlayerUtilites.CurrentLevel = 1;
            var game = GameScene.Build(library);
            var built = game.Levels[1]!;
            host.Step();
            Assert.Same(built, game.currentLevelInstance);
            Assert.False(built.isTemplate);
            Assert.EndsWith("(Clone)", built.name, StringComparison.Ordinal);

            host.Step(library.Levels.Count + 1);
            var again = game.Levels[1]!;
            Assert.True(again.isTemplate);
            game.ReloadLevel();
            Assert.NotSame(again, game.currentLevelInstance);
            Assert.Equal(again.name + "(Clone)", game.currentLevelInstance!.name);
            host.Step();
            Assert.True(built.isDestroyed);
            Assert.True(game.currentLevelInstance.activeInHierarchy);
        }
        finally
        {
            HubBridge.hub = null;
            PlayerUtilites.CurrentLevel = 0;
        }
    }

    private sealed class NoHub : IAdvertHub
    {
        public void ShowBanner(HubBridge.Placeholders placeholder, string subPlaceholder, HubBridge.AdSize admobSize,
            HubBridge.AdPosition admobPosition, HubBridge.BannerPosition maxPosition, bool expandable) { }

        public bool ShowInterestitial(HubBridge.Placeholders placeholder, string? subPlaceholder, Action? closed) => false;

        public void showRewardedVideoAds(HubBridge.Placeholders placeholder, string subPlaceholder, Action? completed, Action? failed) { }

        public void logEvent(string eventName) { }
    }
}
