namespace Hauler.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> with a <see cref="Material"/> at its object's world pose while active and enabled.
/// Both are shared assets: assigning <see cref="Material"/> swaps the surface of this renderer only.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Draw a soft round shadow on the ground under this object (vehicles, animals, people).</summary>
    public bool BlobShadow { get; set; }
    /// <summary>Radius of the blob shadow in metres; 0: from the mesh bounds.</summary>
    public float BlobShadowRadius { get; set; }
    /// <summary>Casts into the shadow map (when the front-end has one). Default true.</summary>
    public bool CastShadows { get; set; } = true;
    /// <summary>Drawn into the shadow map in place of <see cref="Mesh"/> (same pose), when set: a simple shape standing
    /// for a figure of many parts, whose other parts then cast nothing.</summary>
    public Mesh? ShadowProxy { get; set; }
    /// <summary>Part of the static scenery: the front-end may merge it with its neighbours per material.</summary>
    public bool Static { get; set; }
    /// <summary>Opacity multiplied into the material's alpha, 0–1 (default 1). Below 1 the renderer draws this one
    /// blended after the opaque surfaces, so scenery can fade while it hides what the camera looks at. A renderer
    /// that fades is never merged with static scenery: keep <see cref="Static"/> false on it.</summary>
    public float Fade { get; set; } = 1f;

    [NonCloned] internal int RegistrySlot = -1;
    /// <summary>Free slot for the front-end (its cached GPU mesh and batch).</summary>
    [NonCloned] public object? FrontEndCache;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>A camera. The front-end draws through the first enabled camera with the highest <see cref="Depth"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees, as authored for a window at least <see cref="NarrowestAspect"/>
    /// wide. Default 60.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Width ÷ height below which the view keeps the horizontal field of view it has at this aspect and
    /// grows vertically instead, so a tall window does not crop the sides of the picture. Default 1 (square).</summary>
    public float NarrowestAspect { get; set; } = 1f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.53f, 0.74f, 0.92f);

    /// <summary>The vertical field of view (degrees) drawn in a window of <paramref name="aspect"/> (width ÷ height):
    /// <see cref="FieldOfView"/> down to <see cref="NarrowestAspect"/>, wider below it so the horizontal field holds.</summary>
    public float FieldOfViewFor(float aspect) => FieldOfViewFor(FieldOfView, aspect, NarrowestAspect);

    /// <inheritdoc cref="FieldOfViewFor(float)"/>
    public static float FieldOfViewFor(float fieldOfView, float aspect, float narrowestAspect)
    {
        if (!(aspect > 0f) || !(narrowestAspect > 0f) || aspect >= narrowestAspect) return fieldOfView;
        float half = Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f;
        float wide = MathF.Atan(MathF.Tan(half) * narrowestAspect / aspect);
        return MathF.Min(wide * 2f * 180f / MathF.PI, 150f);
    }
    public float Depth { get; set; }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Cameras.Remove(this);
}

/// <summary>The directional sun: shines along its object's forward.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public bool Shadows { get; set; } = true;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Lights.Remove(this);
}

/// <summary>World-wide look: ambient light, sky gradient and distance fog. One per world, kept across loads.</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(0.45f, 0.48f, 0.55f);
    public Color SkyTop { get; set; } = new(0.32f, 0.58f, 0.92f);
    public Color SkyHorizon { get; set; } = new(0.80f, 0.90f, 0.98f);
    public Color FogColor { get; set; } = new(0.80f, 0.88f, 0.96f);
    /// <summary>Fog starts and is complete at these distances from the camera, in metres.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 220f;
    public bool FogEnabled { get; set; } = true;
}

/// <summary>
/// What there is to draw: the enabled renderers, cameras and lights of a world, kept up to date by the
/// components themselves as they are enabled and disabled, so the front-end never walks the hierarchy.
/// </summary>
public sealed class RenderRegistry
{
    readonly List<MeshRenderer> _renderers = new();

    public static RenderRegistry Of(World world) => world.GetOrAddSystem(static _ => new RenderRegistry());

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public RenderSettings Settings { get; } = new();
    /// <summary>Grows whenever a renderer is added or removed (lets the front-end rebuild batches lazily).</summary>
    public int Version { get; private set; }

    internal void Add(MeshRenderer r)
    {
        if (r.RegistrySlot >= 0) return;
        r.RegistrySlot = _renderers.Count;
        _renderers.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        int slot = r.RegistrySlot;
        if (slot < 0) return;
        int last = _renderers.Count - 1;
        MeshRenderer moved = _renderers[last];
        _renderers[slot] = moved;
        moved.RegistrySlot = slot;
        _renderers.RemoveAt(last);
        r.RegistrySlot = -1;
        Version++;
    }

    /// <summary>The camera to draw through: enabled, highest depth, first registered on ties. Null when none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
                if (best is null || Cameras[i].Depth > best.Depth) best = Cameras[i];
            return best;
        }
    }

    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;
}
