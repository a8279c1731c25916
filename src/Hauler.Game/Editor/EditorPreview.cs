using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The road being edited in 3D: each segment's meshes, copied from its template without its scripts, colliders or
/// anything that moves, placed where the assembly would lay it. A change rebuilds only from the first position whose
/// template differs, so laying a card at the end costs one segment. A marker hovers over the card under the cursor.
/// </summary>
public class EditorPreview : SceneScript
{
    public EditorScreen? screen;
    /// <summary>Parent of the segment copies.</summary>
    public Transform? road;
    /// <summary>Hovers over the segment under the editor's cursor.</summary>
    public Transform? marker;

    readonly List<SceneObject> _segments = new();
    readonly List<int> _shown = new();
    int _version = -1;

    /// <summary>Segment copies standing (for tests and the benchmark).</summary>
    public int SegmentCount => _segments.Count;
    /// <summary>Mesh copies made since the scene loaded.</summary>
    public int CopiesMade { get; private set; }

    protected override void OnUpdate()
    {
        if (screen?.Editor is not { } e || road is null) return;
        if (e.Version != _version)
        {
            _version = e.Version;
            Rebuild(e);
        }
        if (marker is not null)
        {
            float z = LevelGenerator.StartZ + (e.Cursor + 0.5f) * LevelGenerator.SegmentLength;
            float bob = 0.25f * MathF.Sin((float)Time.UnscaledTimeAsDouble * 3f);
            marker.Position = new Vector3(0f, 3.2f + bob, z);
        }
    }

    void Rebuild(RoadEditor e)
    {
        IReadOnlyList<int> line = e.Line;
        int same = 0;
        while (same < _shown.Count && same < line.Count && _shown[same] == line[same]) same++;
        for (int i = _segments.Count - 1; i >= same; i--)
        {
            Destroy(_segments[i]);
            _segments.RemoveAt(i);
            _shown.RemoveAt(i);
        }
        for (int b = same; b < line.Count; b++)
        {
            SceneObject seg = World.CreateObject("Preview_" + b.ToString(System.Globalization.CultureInfo.InvariantCulture), road);
            seg.Transform.Position = new Vector3(0f, 0f, LevelGenerator.StartZ + b * LevelGenerator.SegmentLength);
            IReadOnlyList<SceneObject?> props = e.Catalogue.Props;
            if (line[b] >= 0 && line[b] < props.Count && props[line[b]] is { IsDestroyed: false } template)
                CopyMeshes(template.Transform, template.Transform, seg.Transform);
            _segments.Add(seg);
            _shown.Add(line[b]);
        }
    }

    // Every mesh of the template that would show once the segment is laid, at its pose relative to the template root.
    void CopyMeshes(Transform root, Transform t, Transform into)
    {
        if (t != root && !t.SceneObject.ActiveSelf) return;
        if (t.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: { } mesh } r)
        {
            SceneObject copy = World.CreateObject(t.SceneObject.Name, into);
            copy.Transform.LocalPosition = root.InverseTransformPoint(t.Position);
            copy.Transform.LocalRotation = Quaternion.Conjugate(root.Rotation) * t.Rotation;
            copy.Transform.LocalScale = t.LossyScale;
            MeshRenderer m = copy.AddComponent<MeshRenderer>();
            m.Mesh = mesh;
            m.Material = r.Material;
            m.CastShadows = r.CastShadows;
            m.BlobShadow = r.BlobShadow;
            m.BlobShadowRadius = r.BlobShadowRadius;
            // Not static scenery: the front-end would merge every changed stretch of road again, which measured
            // as a hitch of several frames per change; drawn as they are they cost a few draw calls and no hitch.
            m.Static = false;
            CopiesMade++;
        }
        for (int i = 0; i < t.ChildCount; i++) CopyMeshes(root, t.GetChild(i), into);
    }
}
