/*
 * Checks two timed effects of the game controller: the burst shown at a pick-up, and the road that
 * breaks piece by piece. Both are routines started by hand on a running scene, which is then
 * stepped while the tests watch which objects exist or which scripts are switched on. The expected
 * times allow for routines resuming on frame boundaries.
 */
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game.Tests;

public class CompletionEffectsTests
{
    /// <summary>
    /// Leaves out inactive templates and effects already marked for removal, so a before-and-after
    /// count reflects just the bursts on show.
    /// </summary>
    static List<ParticleEffect> LiveEffects(TestGame g)
    {
        var all = new List<ParticleEffect>();
        g.World.FindObjectsOfType(all);
        return all.Where(p => p.SceneObject.ActiveInHierarchy && !p.SceneObject.IsDestroying && !p.Destroyed).ToList();
    }

    /// <summary>
    /// The key burst appears one unit to the side in X, the coin burst exactly at the given point.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void PickUpParticle_AppearsAtThePickUpForOneSecond(bool key, float sideways)
    {
        using TestGame g = TestGame.Start();
        g.Step(2);
        GameManager gm = g.Manager!;
        var at = new Vector3(0.4f, 1.1f, 37f);
        int before = LiveEffects(g).Count;

        gm.StartRoutine(key ? gm.CreateKeyParticle(at) : gm.CreateCoinParticle(at));

        ParticleEffect burst = Assert.Single(LiveEffects(g), p => Vector3.Distance(p.Transform.Position, at + new Vector3(sideways, 0f, 0f)) < 1e-4f);
        Assert.Equal(Quaternion.Identity, burst.Transform.Rotation);
        Assert.Equal(before + 1, LiveEffects(g).Count);
        // Checks at 0.9 and 1.1 s lie on either side of the one-second lifetime.
        g.RunFor(0.9f);
        Assert.False(burst.Destroyed);
        g.RunFor(0.2f);
        Assert.True(burst.Destroyed, "the burst should go after a second");
        Assert.Equal(before, LiveEffects(g).Count);
    }

    /// <summary>A road of <paramref name="n"/> pieces, each with its falling script switched off, under a parent.</summary>
    static SceneObject Road(TestGame g, int n)
    {
        SceneObject parent = g.World.CreateObject("BreakingRoad");
        for (int i = 0; i < n; i++)
        {
            SceneObject piece = g.World.CreateObject("piece" + i, parent.Transform);
            piece.AddComponent<DifferentTriggers>().Enabled = false;
        }
        return parent;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void BreakRoad_SwitchesPiecesOnFromTheFarEnd_009sApart(int n)
    {
        using TestGame g = TestGame.Start();
        g.Step(2);
        GameManager gm = g.Manager!;
        SceneObject road = Road(g, n);
        var on = new float[n];
        // -1 marks a piece not yet switched on, since 0 is a valid time for the far end.
        Array.Fill(on, -1f);
        float t0 = g.World.Time.Time;

        Routine r = gm.StartRoutine(gm.BreakRoad(road));
        for (int frame = 0; frame < 60; frame++)
        {
            // Sampling comes before the step, so a piece switched on inside StartRoutine itself is
            // recorded at time 0.
            for (int i = 0; i < n; i++)
                if (on[i] < 0f && road.Transform.GetChild(i).SceneObject.GetComponent<DifferentTriggers>()!.Enabled)
                    on[i] = g.World.Time.Time - t0;
            g.Step(1);
        }

        Assert.All(on, t => Assert.True(t >= 0f, "every piece should break"));
        if (n > 0) Assert.Equal(0f, on[n - 1]); // the far end at once
        for (int i = n - 2; i >= 0; i--)
        {
            float gap = on[i] - on[i + 1];
            // A wait ends on the first frame at or after 0.09 s, so a gap may run up to one frame
            // (1/60 s) longer; 1e-4 absorbs rounding.
            Assert.InRange(gap, 0.09f - 1e-4f, 0.09f + 1f / 60f + 1e-4f);
        }
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void BreakRoad_RoadClearedMidway_StopsQuietly()
    {
        using TestGame g = TestGame.Start();
        g.Step(2);
        GameManager gm = g.Manager!;
        SceneObject road = Road(g, 6);
        gm.StartRoutine(gm.BreakRoad(road));
        // Seven frames are about 0.12 s, while six pieces need at least 5 × 0.09 = 0.45 s, so the
        // road is destroyed with pieces still waiting.
        g.Step(7);
        long errors = EngineLog.ErrorCount;

        g.World.Destroy(road);
        g.Step(30);

        Assert.Equal(errors, EngineLog.ErrorCount);
    }
}
