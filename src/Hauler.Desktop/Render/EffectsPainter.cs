using System.Numerics;
using Hauler.Engine;
using Raylib_cs;
using EColor = Hauler.Engine.Color;
using Transform = Hauler.Engine.Transform;

namespace Hauler.Desktop.Render;

/// <summary>
/// Tyre-mark strips and particle bursts, drawn as batched quads inside the 3D pass (after opaque geometry,
/// without writing depth). The components are found by one walk of the hierarchy per frame into reused lists.
/// </summary>
internal sealed class EffectsPainter
{
    // Sized for a busy level up front: a burst first seen mid-play would otherwise grow a list.
    readonly List<SkidMarks> _skids = new(16);
    readonly List<ParticleEffect> _effects = new(64);
    readonly List<Transform> _stack = new(256);

    public int SkidQuadsDrawn { get; private set; }
    public int ParticlesDrawn { get; private set; }

    public void Collect(World world)
    {
        _skids.Clear();
        _effects.Clear();
        IReadOnlyList<SceneObject> roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy) _stack.Add(roots[i].Transform);
        while (_stack.Count > 0)
        {
            Transform t = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is SkidMarks s && s.Enabled && s.QuadCount > 0) _skids.Add(s);
                else if (comps[c] is ParticleEffect p && p.Enabled && p.ParticleCount > 0) _effects.Add(p);
            }
            // Children are pushed only under an active parent, so an inactive object prunes its
            // whole subtree.
            for (int k = 0; k < t.ChildCount; k++)
            {
                Transform ch = t.GetChild(k);
                if (ch.SceneObject.ActiveInHierarchy) _stack.Add(ch);
            }
        }
    }

    /// <summary>Draws what <see cref="Collect"/> found; call between BeginMode3D and EndMode3D.</summary>
    public void Draw(in ViewSetup view)
    {
        SkidQuadsDrawn = 0;
        ParticlesDrawn = 0;
        // Returns before any render state is touched, with both counters already at zero.
        if (_skids.Count == 0 && _effects.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _skids.Count; i++) DrawSkids(_skids[i]);
        for (int i = 0; i < _effects.Count; i++) DrawParticles(_effects[i], view);
        // Quads are only queued until this flush, so it must come before depth writes and culling
        // are restored, or they would be drawn with the wrong state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _skids.Clear();
        _effects.Clear();
    }

    void DrawSkids(SkidMarks skids)
    {
        EColor c = skids.Color;
        ReadOnlySpan<SkidQuad> quads = skids.Quads;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly SkidQuad q = ref quads[i];
            // Skips quads too faint to see: 0.004 is about one step of an 8-bit alpha (1/255).
            if (q.Alpha <= 0.004f) continue;
            Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(q.Alpha));
            Vertex(q.A); Vertex(q.C); Vertex(q.D); Vertex(q.B);
            SkidQuadsDrawn++;
        }
        Rlgl.End();
    }

    void DrawParticles(ParticleEffect fx, in ViewSetup view)
    {
        EColor c = fx.Color;
        Vector3 right = view.Right, up = view.Up;
        ReadOnlySpan<Particle> ps = fx.Particles;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly Particle p = ref ps[i];
            float a = p.Alpha * c.A;
            if (a <= 0.004f || p.Size <= 0f) continue;
            if (!view.Sees(p.Position, p.Size)) continue;
            // Half the size along each camera axis, so a particle of size 2 has its corners 1 unit
            // from its centre and faces the viewer.
            Vector3 r = right * (p.Size * 0.5f), u = up * (p.Size * 0.5f);
            Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(a));
            // A diamond reads as a sparkle at any size.
            Vertex(p.Position + u); Vertex(p.Position - r); Vertex(p.Position - u); Vertex(p.Position + r);
            ParticlesDrawn++;
        }
        Rlgl.End();
    }

    /// <summary>
    /// Flipping z also reverses a quad's winding; with culling off, either winding is drawn.
    /// </summary>
    static void Vertex(Vector3 world) => Rlgl.Vertex3f(world.X, world.Y, -world.Z);
    static byte Byte(float v) => MeshChunker.ToByte(v);
}
