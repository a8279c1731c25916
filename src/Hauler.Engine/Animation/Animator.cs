namespace Hauler.Engine;

/// <summary>The look of an animator's states, supplied by the content: called once per frame for each playing
/// animator with the frame's game time; it reads the animator's parameters and <see cref="Animator.StateTime"/>
/// and poses the animator's object and its children. Shared between clones, so it must keep no per-animator state
/// of its own.</summary>
public interface IAnimationClipSet
{
    void Apply(Animator animator, float dt);
}

/// <summary>
/// An animator driven by integer parameters. Parameters are reached by name or by the id
/// <see cref="StringToHash"/> gives for that name (cache the id to skip hashing); an unset parameter reads 0.
/// Changing a parameter's value restarts <see cref="StateTime"/>; setting the same value again does not.
/// Each frame, while the object is active, the clip set (if any) poses the object (not in a headless world).
/// Clones start with the template's parameter values.
/// </summary>
public sealed class Animator : Component
{
    struct Parameter
    {
        public int Id;
        public int Value;
    }

    /// <summary>Procedural clips that pose the object; null: the parameters change nothing visible.</summary>
    public IAnimationClipSet? Clips;
    /// <summary>Multiplier of the time the clips see (default 1; 0 holds the pose).</summary>
    public float Speed = 1f;

    readonly List<Parameter> _parameters = new();

    /// <summary>Seconds of game time (times <see cref="Speed"/>) since a parameter last changed value.</summary>
    public float StateTime { get; private set; }
    /// <summary>Id of the parameter that changed last (0 before any change).</summary>
    public int LastChangedId { get; private set; }

    /// <summary>The id of a parameter name: the same name always gives the same id, in every run.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: stable across processes, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in name ?? string.Empty)
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)h;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public void SetInteger(int id, int value)
    {
        for (int i = 0; i < _parameters.Count; i++)
        {
            if (_parameters[i].Id != id) continue;
            if (_parameters[i].Value == value) return;
            _parameters[i] = new Parameter { Id = id, Value = value };
            Changed(id);
            return;
        }
        _parameters.Add(new Parameter { Id = id, Value = value });
        if (value != 0) Changed(id);
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id)
    {
        for (int i = 0; i < _parameters.Count; i++)
            if (_parameters[i].Id == id) return _parameters[i].Value;
        return 0;
    }

    void Changed(int id)
    {
        StateTime = 0f;
        LastChangedId = id;
    }

    protected internal override void OnUpdate()
    {
        float dt = World.Time.DeltaTime * Speed;
        StateTime += dt;
        // Poses are only seen: a world that draws nothing keeps the state clock and skips them.
        if (Clips is null || World.Headless) return;
        try { Clips.Apply(this, dt); }
        catch (Exception e) { EngineLog.Exception(e, $"animation clips {Clips.GetType().Name} on '{Name}'"); }
    }
}
