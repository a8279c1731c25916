/*
 * Checks how a particle burst starts, moves, fades and ends, using an effect on a switched-off
 * template object and a clone of it. Tests set up the template through Template, instantiate it,
 * switch the clone on and read the clone's particles. Those reads happen either straight away or
 * after the shared test world has run for a set time, so SetActive has to come before any look at
 * the particles.
 */
using System.Numerics;
using Hauler.Engine.Tests.Tweening;

namespace Hauler.Engine.Tests.Rendering;

public class ParticleEffectTests : IDisposable
{
    readonly MotionTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    SceneObject Template(Action<ParticleEffect> setup)
    {
        SceneObject t = _w.Create("sparkle");
        // Switched off before the component is added, so the template itself has no active moment
        // in which to burst.
        t.SetActive(false);
        setup(t.AddComponent<ParticleEffect>());
        return t;
    }

    [Fact]
    public void Template_BurstsOnlyWhereItIsPlaced()
    {
        SceneObject template = Template(p => p.BurstCount = 12);
        ParticleEffect t = template.GetComponent<ParticleEffect>()!;
        SceneObject placed = _w.World.Instantiate(template, new Vector3(5, 1, 0), Quaternion.Identity);
        placed.SetActive(true);
        ParticleEffect p = placed.GetComponent<ParticleEffect>()!;
        Assert.False(t.IsAlive);
        // No frame has run since SetActive, so switching the clone on must emit all 12 particles
        // by itself.
        Assert.Equal(12, p.ParticleCount);
        foreach (Particle q in p.Particles) Assert.Equal(new Vector3(5, 1, 0), q.Position);
    }

    [Fact]
    public void Burst_FliesUnderGravityAndDiesOut()
    {
        SceneObject template = Template(p => { p.BurstCount = 30; p.ConeAngle = 0f; p.Speed = 4f; p.Variation = 0f; p.Lifetime = 1f; });
        SceneObject placed = _w.World.Instantiate(template);
        placed.SetActive(true);
        ParticleEffect fx = placed.GetComponent<ParticleEffect>()!;
        foreach (Particle q in fx.Particles) Assert.True(Vector3.Distance(q.Velocity, new Vector3(0, 4, 0)) < 1e-4f, "a cone of 0° shoots straight up");
        _w.Run(0.5f);
        foreach (Particle q in fx.Particles)
        {
            // Constant gravity gives 4 - 9.81 × 0.5 = -0.905 m/s, so the particles are already
            // falling; zero Variation lets one number fit them all.
            Assert.Equal(4f - 9.81f * 0.5f, q.Velocity.Y, 3);
            Assert.Equal(0.5f, q.Alpha, 2);
        }
        // Total age is now 0.5 + 0.6 = 1.1 s, just past the 1 s Lifetime.
        _w.Run(0.6f);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Cone_KeepsEveryParticleWithinItsAngle()
    {
        SceneObject template = Template(p => { p.BurstCount = 400; p.ConeAngle = 30f; });
        SceneObject placed = _w.World.Instantiate(template, Vector3.Zero, Rot.Euler(90, 0, 0)); // up tipped toward +z
        placed.SetActive(true);
        Vector3 axis = placed.Transform.Up;
        float widest = 0f;
        foreach (Particle q in placed.GetComponent<ParticleEffect>()!.Particles)
            widest = MathF.Max(widest, Vec.Angle(axis, q.Velocity));
        // The lower bound shows that the 400 directions really spread out instead of bunching at
        // the axis; the extra 0.01° absorbs rounding.
        Assert.InRange(widest, 20f, 30.01f);
    }

    [Fact]
    public void DestroyWhenDone_RemovesTheObjectAfterTheBurst()
    {
        SceneObject template = Template(p => { p.Lifetime = 0.2f; p.DestroyWhenDone = true; });
        SceneObject placed = _w.World.Instantiate(template);
        placed.SetActive(true);
        _w.Run(0.4f);
        Assert.True(placed.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }
}
