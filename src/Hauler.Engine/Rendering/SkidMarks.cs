using System.Numerics;

namespace Hauler.Engine;

/// <summary>One drawable piece of a skid strip: four world corners (a, b at the older mark; c, d at the newer,
/// a and c on one side) and its current opacity. <see cref="Alpha"/> 0 means nothing to draw.</summary>
public struct SkidQuad
{
    public Vector3 A, B, C, D;
    public Vector3 Normal;
    public float Alpha;
}

/// <summary>
/// Tyre marks as strips of quads. Each mark is a point on the ground; a mark added with the index of an earlier
/// mark joins it with a quad, so a wheel that keeps passing back the index it got lays one continuous strip,
/// and passing −1 starts a new strip. Marks live in a fixed ring of <see cref="Capacity"/> slots (the oldest is
/// reused) and fade out over <see cref="FadeTime"/> seconds once they are <see cref="Lifetime"/> − FadeTime old.
/// The front-end draws <see cref="Quads"/>; nothing here allocates after the first mark.
/// </summary>
public sealed class SkidMarks : Component
{
    /// <summary>Number of marks kept (default 1024, fixed once the first mark is laid).</summary>
    public int Capacity = 1024;
    /// <summary>Width of a strip in metres. Default 0.35.</summary>
    public float MarkWidth = 0.35f;
    /// <summary>Marks closer than this to the previous one of their strip are not laid (metres, default 0.1).</summary>
    public float MinDistance = 0.1f;
    /// <summary>A gap longer than this between two marks breaks the strip (metres, default 5).</summary>
    public float MaxJoinDistance = 5f;
    /// <summary>Height above the ground along the normal, against z-fighting (metres, default 0.02).</summary>
    public float GroundOffset = 0.02f;
    /// <summary>Seconds of game time a mark is shown (default 30), the last <see cref="FadeTime"/> of them fading.</summary>
    public float Lifetime = 30f;
    public float FadeTime = 5f;
    public Color Color = new(0.08f, 0.08f, 0.08f, 0.85f);

    struct Mark
    {
        public Vector3 Position, Normal, Left; // Left: half-width offset to one side
        public float Intensity;
        public double Born;
        public int Previous;                   // index joined to, or −1
        public bool Live;
    }

    [NonCloned] Mark[] _marks = [];
    [NonCloned] SkidQuad[] _quads = [];
    [NonCloned] int _next;
    [NonCloned] int _used;

    /// <summary>One quad per ring slot (slot i joins mark i to the mark before it); <see cref="QuadCount"/> slots are in use.</summary>
    public ReadOnlySpan<SkidQuad> Quads => _quads.AsSpan(0, _used);
    public int QuadCount => _used;

    /// <summary>Lays a mark at <paramref name="position"/> on ground facing <paramref name="normal"/> (a unit vector;
    /// anything else means level ground) with opacity
    /// <paramref name="intensity"/> (0–1), joined to the mark <paramref name="lastIndex"/> (−1: start a strip).
    /// Returns the index to pass next time: the new mark's, <paramref name="lastIndex"/> when the wheel has not moved
    /// far enough for a new one, or −1 when <paramref name="intensity"/> ≤ 0 (the strip ends).</summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        if (!(intensity > 0f) || !float.IsFinite(position.X + position.Y + position.Z)) return -1;
        EnsureRing();
        intensity = MathF.Min(intensity, 1f);
        // Only a unit vector is taken as the ground's normal; callers that pass something else (a position, say)
        // get marks on level ground.
        float length = normal.Length();
        normal = length is > 0.99f and < 1.01f ? normal / length : Vector3.UnitY;

        // A mark in the slot about to be reused is the oldest one; it is gone once overwritten, so the strip breaks.
        int previous = IsJoinable(lastIndex) && lastIndex != _next ? lastIndex : -1;
        if (previous >= 0)
        {
            float gap = Vector3.Distance(_marks[previous].Position, position);
            if (gap < MinDistance) return lastIndex;
            if (gap > MaxJoinDistance) previous = -1;
        }

        int index = _next;
        _next = (_next + 1) % _marks.Length;
        if (_used < _marks.Length) _used++;
        ref Mark m = ref _marks[index];
        m.Position = position + normal * GroundOffset;
        m.Normal = normal;
        m.Intensity = intensity;
        m.Born = World.Time.TimeAsDouble;
        m.Previous = previous;
        m.Live = true;
        _quads[index] = default;

        if (previous >= 0)
        {
            ref Mark p = ref _marks[previous];
            Vector3 side = Vec.Normalized(Vector3.Cross(m.Position - p.Position, normal));
            if (side == Vector3.Zero) side = Vec.Normalized(Vector3.Cross(m.Position - p.Position, Vector3.UnitY));
            if (side == Vector3.Zero) side = Vector3.UnitX; // straight down a wall: any side will do
            side *= MarkWidth * 0.5f;
            m.Left = side;
            // The older end takes its own strip's side the first time, so consecutive quads share their edges.
            if (p.Previous < 0 || p.Left == Vector3.Zero) p.Left = side;
            _quads[index] = new SkidQuad
            {
                A = p.Position + p.Left, B = p.Position - p.Left,
                C = m.Position + side, D = m.Position - side,
                Normal = normal,
                Alpha = intensity * Color.A,
            };
        }
        else m.Left = Vector3.Zero;
        return index;
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        Array.Clear(_marks);
        Array.Clear(_quads);
        _next = 0;
        _used = 0;
    }

    protected internal override void OnUpdate() => Fade(World.Time.TimeAsDouble);

    // Alpha of each quad follows the age of its newer mark.
    void Fade(double now)
    {
        float fadeStart = Lifetime - FadeTime;
        for (int i = 0; i < _used; i++)
        {
            ref Mark m = ref _marks[i];
            if (!m.Live) continue;
            float age = (float)(now - m.Born);
            float k = age <= fadeStart ? 1f : FadeTime > 0f ? Mathf.Clamp01((Lifetime - age) / FadeTime) : 0f;
            if (k <= 0f) { m.Live = false; _quads[i].Alpha = 0f; continue; }
            if (m.Previous >= 0) _quads[i].Alpha = m.Intensity * Color.A * k;
        }
    }

    bool IsJoinable(int index) => index >= 0 && index < _marks.Length && _marks[index].Live;

    // Made at creation, so the first skid of a run does not allocate; remade if the capacity changes before any mark.
    protected internal override void OnCreate() => EnsureRing();

    void EnsureRing()
    {
        int n = Math.Max(2, Capacity);
        if (_marks.Length == n || (_marks.Length > 0 && _used > 0)) return;
        _marks = new Mark[n];
        _quads = new SkidQuad[n];
    }
}
