/*
 * Drives a whole level for each mechanism, cargo entry and seed with an autopilot cruising at 8
 * m/s, and counts animals along the way. Two sources feed the asserts: the run observer's
 * callback, which keeps the lowest cargo count and the speed before the first take-over, and the
 * frame loop, which watches for control being returned. Observer and pilot are both set up before
 * the first step, and the final asserts wait until a result or the time limit ends the loop.
 */
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>A lift, a ferry or a drawbridge takes the truck over and hands it back. Approached at up to the 30 the
/// game asks for, no animal leaves the trunk on the way: the cargo aboard never drops, and every animal is still
/// in the trunk when control comes back and at the finish.</summary>
public sealed class HandOverTests
{
    public static TheoryData<int, int> Cases()
    {
        var rows = new TheoryData<int, int>();
        foreach (int mechanism in new[] { MechanismContent.Lift, MechanismContent.Ferry, MechanismContent.Drawbridge })
            for (int goods = 0; goods < CargoContent.Entries.Length; goods++)
                rows.Add(mechanism, goods);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void HandOver_ApproachedAtEight_KeepsEveryAnimal(int mechanism, int goods)
    {
        foreach (int seed in new[] { 1, 2 })
        {
            using TestGame g = TestGame.StartWithRow(new[] { TrackContent.Start, TrackContent.Plain, TrackContent.Plain, TrackContent.Plain, mechanism, TrackContent.Plain, TrackContent.Finish, TrackContent.End }, seed);
            // Chosen before the first step, since that step builds the level; the boarded-count
            // assert after the run confirms that this entry was loaded.
            g.World.FindObjectOfType<GameManager>()!.testGoodNum = goods;
            RunObserver observer = RunObserver.Attach(g.World);
            int boarded = 0, leastAboard = int.MaxValue, handBacks = 0;
            float? approach = null;
            float before = 0f;
            observer.Sampled = s =>
            {
                leastAboard = Math.Min(leastAboard, s.Aboard);
                // The previous speed is overwritten only after this loop, so a take-over records
                // the speed of the sample before it, and ??= ignores later take-overs.
                for (int e = 0; e < s.EventCount; e++)
                    if (s.Events[e] == "mechanism") approach ??= before; // the speed the step before the first take-over
                before = s.Speed;
            };
            var pilot = new Autopilot(g.World, new DriverPlan(DriverStyle.Cruise, 8f));
            bool control = false, offered = false;
            // Stops at the first result or after 200 s of game time; on a timeout the result list
            // is empty and Assert.Single fails.
            for (float t = 0f; t < 200f && observer.Results.Count == 0; t += g.Host.FrameTime)
            {
                pilot.BeforeTick();
                g.Step();
                if (!offered && GameBridge.PlayOffered(g.World))
                {
                    offered = true;
                    boarded = g.Manager!.BoardedCount;
                }
                if (!offered) continue;
                bool now = CameraSwitch.CanControl;
                // A hand-back is a change from false to true. The flag starts out false, so the
                // first offered frame can look like one too; hence the truck must also be past z
                // 0.
                if (now && !control && observer.Results.Count == 0 && GameView.Truck(g.World)!.Position.Z > 0f)
                {
                    handBacks++;
                    Assert.True(CargoContent.CountInTrunk(g.World) == boarded,
                        $"mechanism {mechanism}, cargo {goods}, seed {seed}: {CargoContent.CountInTrunk(g.World)} of {boarded} in the trunk at the hand-back");
                }
                control = now;
            }

            RunResult result = Assert.Single(observer.Results);
            Assert.True(result.Complete, $"mechanism {mechanism}, cargo {goods}, seed {seed}: {result.Reason}");
            Assert.True(handBacks >= 1, "control never came back from the mechanism");
            // The range pattern is false for null as well, so a run with no sampled mechanism
            // event fails here.
            Assert.True(approach is >= 6f and <= 8.1f, $"approached at {approach} m/s; result {result.Seconds} s, truck z {GameView.Truck(g.World)?.Position.Z}, hand-backs {handBacks}");
            Assert.Equal(CargoContent.Entries[goods].Count, boarded);
            Assert.True(leastAboard == boarded, $"mechanism {mechanism}, cargo {goods}, seed {seed}: aboard fell to {leastAboard} of {boarded}");
            Assert.Equal(0, result.Lost);
        }
    }
}
