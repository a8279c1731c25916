using Hauler.Engine;

namespace Hauler.Game;

/// <summary>On the start screen: opens the panel the player left it for (the editor's way back to "MY ROADS").</summary>
public sealed class PanelOnReturn : SceneScript
{
    public MyRoads? roads;

    protected override void OnEnable()
    {
        if (!MyRoads.s_reopenOnStart || roads is null) return;
        MyRoads.s_reopenOnStart = false;
        roads.OpenFromMap();
    }
}
