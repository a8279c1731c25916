/*
 * Guards the rule that a warmed-up world runs its frames without allocating managed memory. A
 * thousand scripts each move their transform, count steps, run an endless routine and keep
 * rescheduling a named call. The test warms them up, reads the thread's byte counter around 100
 * more frames, and also checks that the work went on, since idle frames would pass for nothing.
 */
using System.Collections;
using System.Numerics;

namespace Hauler.Engine.Tests.Robustness;

[CollectionDefinition("allocation", DisableParallelization = true)]
public sealed class AllocationCollection { }

[Collection("allocation")]
public class AllocationTests
{
    sealed class Busy : SceneScript
    {
        /// <summary>
        /// One instance serves all the scripts, so yielding it creates nothing; it must hold no
        /// single routine's progress.
        /// </summary>
        static readonly WaitForSeconds s_wait = new(0.05f);
        public int Beats, Pulses, Steps;
        float _condition;

        protected internal override void OnStart()
        {
            StartRoutine(Pulse());
            CallLater(nameof(Beat), 0.1f);
        }

        protected internal override void OnStep() => Steps++;

        protected internal override void OnUpdate()
        {
            _condition += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(0f, 0f, _condition);
            Transform.Rotate(new Vector3(0f, Time.DeltaTime * 10f, 0f));
        }

        /// <summary>
        /// True after about 0.5 s, well before measuring starts at about 5 s, so the routine keeps
        /// cycling.
        /// </summary>
        bool Due() => _condition > 0.5f;

        IEnumerator Pulse()
        {
            var until = new WaitUntil(Due); // made once, yielded again and again
            while (true)
            {
                Pulses++;
                yield return s_wait;
                yield return null;
                yield return until;
            }
        }

        void Beat()
        {
            Beats++;
            CallLater(nameof(Beat), 0.1f);
        }
    }

    [Fact]
    public void SteadyFrames_OfAThousandScripts_AllocateNothing()
    {
        using var data = new TempFolder();
        var scripts = new List<Busy>();
        using World w = TestWorld.WithScene(data, world =>
        {
            SceneObject root = world.CreateObject("root");
            for (int i = 0; i < 1000; i++) scripts.Add(world.Add<Busy>("busy" + i, root.Transform));
        });
        w.Frames(300, 1f / 60f); // every script started, every list at its size, every path compiled

        int beats = scripts[0].Beats, pulses = scripts[0].Pulses, steps = scripts[0].Steps;
        // Counts this thread only, so allocations made on another thread would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(100, 1f / 60f);
        // Taken before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(scripts[0].Beats > beats && scripts[0].Pulses > pulses && scripts[0].Steps > steps,
            "the measured frames must really run the named calls, routines and steps");
        Assert.Equal(0, allocated);
    }
}
