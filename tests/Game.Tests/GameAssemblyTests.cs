/*
 * Checks that the assembly holding GameAssembly has the simple name Mirrorspear.Game.
 */
namespace Mirrorspear.Game.Tests;

public class GameAssemblyTests
{
    [Fact]
    public void The_game_assembly_loads()
    {
        Assert.Equal("Mirrorspear.Game", typeof(GameAssembly).Assembly.GetName().Name);
    }
}
