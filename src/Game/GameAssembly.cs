namespace Mirrorspear.Game;

/// <summary>Marks the game assembly; the game's behaviours live in the subsystem folders beside it.</summary>
internal static class GameAssembly
{
}
