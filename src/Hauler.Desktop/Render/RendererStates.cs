using Hauler.Engine;
using EMesh = Hauler.Engine.Mesh;

namespace Hauler.Desktop.Render;

/// <summary>What the renderer remembers per mesh renderer (kept in its front-end slot).</summary>
internal sealed class RendererState
{
    /// <summary>The renderer this cache belongs to while it lives (null once taken back).</summary>
    public MeshRenderer? Owner;
    /// <summary>Part of a merged scenery batch: not drawn on its own.</summary>
    public bool Merged;
    public EMesh? Source;
    public GpuMesh? Gpu;
    public PoseTrack Pose;
}

/// <summary>
/// The renderers' caches, taken back from destroyed renderers and handed to new ones: walkers and cars come and go
/// all level long, and each would otherwise leave its cache as garbage.
/// </summary>
internal sealed class RendererStates
{
    readonly List<RendererState> _live = new();
    readonly Stack<RendererState> _free = new();

    public RendererState Attach(MeshRenderer r)
    {
        RendererState s = _free.Count > 0 ? _free.Pop() : new RendererState();
        s.Owner = r;
        r.FrontEndCache = s;
        _live.Add(s);
        return s;
    }

    /// <summary>Keeps at least <paramref name="count"/> caches ready, so that renderers placed later in play (clones of
    /// templates) take one without allocating.</summary>
    public void Reserve(int count)
    {
        while (_free.Count < count) _free.Push(new RendererState());
        if (_live.Capacity < _live.Count + count) _live.Capacity = _live.Count + count;
    }

    /// <summary>Detaches the caches of destroyed renderers and keeps them for the next new ones.</summary>
    public void Reclaim()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            RendererState s = _live[i];
            if (s.Owner is { } r && !r.SceneObject.IsDestroyed && ReferenceEquals(r.FrontEndCache, s)) continue;
            if (s.Owner is { } gone && ReferenceEquals(gone.FrontEndCache, s)) gone.FrontEndCache = null;
            s.Owner = null; s.Merged = false; s.Source = null; s.Gpu = null; s.Pose = default;
            _free.Push(s);
            _live[i] = _live[^1];
            _live.RemoveAt(_live.Count - 1);
        }
    }
}
