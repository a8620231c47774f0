using Mirrorspear.Game.Hub;
using Hub = Mirrorspear.Yieldmesh.Yieldmesh;

namespace Mirrorspear.App.Tests;

/// <summary>The game names the hub's slots and banner places with enumerations of its own, passed on by value.</summary>
public sealed class HubAdvertAdapterTests
{
    public static TheoryData<Type, Type> Pairs => new()
    {
        { typeof(HubBridge.Placeholders), typeof(Hub.Placeholders) },
        { typeof(HubBridge.AdPosition), typeof(Mirrorspear.Services.AdPosition) },
        { typeof(HubBridge.BannerPosition), typeof(Mirrorspear.Services.BannerPosition) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_game_and_the_hub_give_every_name_the_same_value(Type game, Type hub)
    {
        var gameNames = Enum.GetNames(game);
        Assert.Equal(Enum.GetNames(hub).Order(), gameNames.Order());
        foreach (var name in gameNames)
            Assert.Equal(Convert.ToInt32(Enum.Parse(hub, name)), Convert.ToInt32(Enum.Parse(game, name)));
    }
}
