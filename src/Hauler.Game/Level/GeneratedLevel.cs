namespace Hauler.Game;

/// <summary>One parsed row of the level table: its 0-based line and the segment template indices in driving order.</summary>
[Serializable]
public sealed class GeneratedLevel
{
    public int levelNumber;
    public List<int> LevelData = new();
}
