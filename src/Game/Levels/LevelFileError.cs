namespace Mirrorspear.Game.Levels;

/// <summary>Why a level file was refused: the file, the field (a path such as "enemies[2].type"; empty for
/// the file as a whole) and the reason.</summary>
public sealed record LevelFileError(string File, string Field, string Reason)
{
    public override string ToString()
        => Field.Length == 0 ? $"level file '{File}': {Reason}" : $"level file '{File}': field '{Field}': {Reason}";
}
