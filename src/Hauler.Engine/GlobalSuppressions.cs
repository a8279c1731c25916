using System.Diagnostics.CodeAnalysis;

// The physics system's Jitter2 world lives as long as its World, which has no end of life of its own yet; disposing
// both together is the world's job, not the physics system's alone.
[assembly: SuppressMessage("Reliability", "CA1001:Types that own disposable fields should be disposable", Scope = "type",
    Target = "~T:Hauler.Engine.PhysicsSystem", Justification = "Disposed with its World once the World is disposable.")]
