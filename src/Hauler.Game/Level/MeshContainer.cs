using Hauler.Engine;

namespace Hauler.Game;

/// <summary>Lists the renderers of a segment whose materials the road material swap may replace.</summary>
public class MeshContainer : SceneScript
{
    public MeshRenderer?[] Meshes = Array.Empty<MeshRenderer?>();
}
