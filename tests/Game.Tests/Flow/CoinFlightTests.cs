/*
 * Flies coins from the play plane to a UI icon and checks their timing, path, landing point and
 * the eggs they pay. Stage sets up what a flight needs: a tagged main camera, a canvas and an
 * icon, with one frame run before any coin exists. Tests usually create a coin, set its fields,
 * and then call Init, which fixes the flight time and burst target; the host's frames do the rest.
 * Eggs is static, so tests that check it set it to 0 first.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using EngineCamera = Mirrorspear.Engine.Camera;

namespace Mirrorspear.Game.Tests.Flow;

public class CoinFlightTests
{
    /// <summary>A camera looking at the play plane and a canvas with one icon near the top right.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = new HeadlessHost().MakeCurrent();
        public readonly Canvas Canvas;
        public readonly RectTransform Icon;
        public readonly EngineCamera Camera;

        public Stage()
        {
            // The manager is static and could be left over from an earlier test.
            GameManager.instance = null;
            var cam = new SceneObject("Main Camera") { tag = EngineCamera.MainCameraTag };
            Camera = cam.AddComponent<EngineCamera>();
            cam.transform.position = new Vector3(0f, 0.7f, -10f);
            var root = RectTransform.CreateUiObject("Canvas");
            Canvas = root.AddComponent<Canvas>();
            var icon = RectTransform.CreateUiObject("Icon", root.transform);
            Icon = icon.GetComponent<RectTransform>()!;
            Icon.sizeDelta = new Vector2(60f, 60f);
            Icon.anchoredPosition = new Vector2(180f, 380f);
            Host.Step();
        }

        public CoinFlyToUI Coin()
        {
            var so = new SceneObject("Coin");
            return so.AddComponent<CoinFlyToUI>();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The flight time is travelTime times a random factor, held between 0.2 and 3. With 2 and
    /// factors 0.5 to 3 the product runs from 1 to 6, so the upper end is cut to 3; with 0.95 and
    /// 0.92 to 1.15 it stays between 0.874 and 1.0925, untouched.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 1f, 1f, 0.2f, 0.2f)]
    [InlineData(10f, 1f, 1f, 3f, 3f)]
    [InlineData(2f, 0.5f, 3f, 1f, 3f)]
    [InlineData(0.95f, 0.92f, 1.15f, 0.874f, 1.0925f)]
    public void A_coins_flight_time_stays_within_its_random_range_and_never_leaves_a_fifth_to_three_seconds(float travel, float min, float max, float low, float high)
    {
        using var s = new Stage();
        // The factor is random, so twenty coins are tried to sample the range.
        for (int i = 0; i < 20; i++)
        {
            var coin = s.Coin();
            coin.travelTime = travel;
            coin.travelTimeRandom = new Vector2(min, max);
            coin.Init(s.Canvas, s.Icon, Vector3.Zero);
            Assert.InRange(coin.TravelTimeActual, low - 1e-4f, high + 1e-4f);
        }
    }

    [Fact]
    public void A_burst_of_no_radius_still_moves_the_coin_a_hundredth_in_the_play_plane()
    {
        using var s = new Stage();
        var coin = s.Coin();
        // With no radius the burst would have no length; the coin must still get a target 0.01
        // away, with z unchanged.
        coin.blastRadius = 0f;
        var start = new Vector3(0.5f, -1f, 0f);
        coin.Init(s.Canvas, s.Icon, start);
        var burst = coin.BlastTargetWorld - start;
        Assert.Equal(0f, burst.Z);
        Assert.Equal(0.01f, burst.Length(), 4);
    }

    [Fact]
    public void A_coin_that_stays_ends_on_the_icon_where_it_has_moved_and_pays_nothing()
    {
        using var s = new Stage();
        PlayerUtilites.Eggs = 0;
        var coin = s.Coin();
        coin.destroyOnArrive = false;
        coin.Init(s.Canvas, s.Icon, Vector3.Zero);
        s.Host.RunFor(0.5);
        // The icon moves while the coin is on its way, so the coin must follow the icon's current
        // place, not the one it had at Init.
        s.Icon.anchoredPosition = new Vector2(-200f, 300f);
        s.Host.RunFor(3.0);
        Assert.False(coin.isDestroyed);
        // The aim is worked out anew from the moved icon, with the 10 pixel lift that the screen
        // check below also expects.
        var aim = coin.GetWorldPosOfUI(s.Icon, 5f, new Vector2(0f, 10f));
        Assert.True(Vector3.Distance(aim, coin.transform.position) < 1e-3f);
        // On the icon: where the camera sees the icon's centre, a little above.
        var screen = s.Camera.WorldToScreenPoint(coin.transform.position);
        var corners = new Vector3[4];
        s.Icon.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their midpoint is the centre.
        var centre = (corners[0] + corners[2]) / 2;
        Assert.Equal(centre.X, screen.X, 0);
        Assert.Equal(centre.Y + 10f, screen.Y, 0);
        // A coin that is not destroyed on arrival must not add eggs.
        Assert.Equal(0, PlayerUtilites.Eggs);
    }

    [Fact]
    public void Coins_start_one_after_another_and_each_adds_an_egg_on_arrival()
    {
        using var s = new Stage();
        PlayerUtilites.Eggs = 0;
        var coins = new List<CoinFlyToUI>();
        for (int i = 0; i < 5; i++)
        {
            var coin = s.Coin();
            // Start delays run from 0 to 0.12 s in steps of 0.03.
            coin.Init(s.Canvas, s.Icon, Vector3.Zero, i * 0.03f);
            coins.Add(coin);
        }
        // The last one waits 0.12 s: after 0.1 s it has not moved yet, the first has.
        s.Host.RunFor(0.1);
        Assert.NotEqual(Vector3.Zero, coins[0].transform.position);
        Assert.Equal(Vector3.Zero, coins[4].transform.position);
        Assert.True(s.Host.RunUntil(() => coins.All(c => c.isDestroyed), 5));
        Assert.Equal(5 * Constantf.CoinEgg, PlayerUtilites.Eggs);
    }

    [Fact]
    public void A_coin_placed_without_being_set_up_flies_by_itself_from_where_it_stands()
    {
        using var s = new Stage();
        PlayerUtilites.Eggs = 0;
        var template = SceneObject.CreateTemplate("Coin");
        template.AddComponent<CoinFlyToUI>();
        // Init is never called, so the copy must set itself up from the position it was placed at.
        var coin = EngineObject.Instantiate(template, new Vector3(1f, 1f, 0f), Quaternion.Identity).GetComponent<CoinFlyToUI>()!;
        // Read before any frame has run: a coin that sets itself up uses travelTime as it is,
        // without the random factor.
        Assert.Equal(coin.travelTime, coin.TravelTimeActual);
        Assert.True(s.Host.RunUntil(() => coin.isDestroyed, 3));
        // The total is one coin's worth, so the template itself must not fly or pay.
        Assert.Equal(Constantf.CoinEgg, PlayerUtilites.Eggs);
    }
}
