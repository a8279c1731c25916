using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The pedal pulses while the run waits for a fresh press, and only then.</summary>
public sealed class DrivingPedalNudgeTests
{
    [Fact]
    public void Pedal_PulsesOnlyWhileTheStandingTruckWaitsForAPress()
    {
        using var game = TestGame.Start(1);
        game.RunUntilPlayOffered();
        PedalNudge nudge = game.World.FindObjectOfType<PedalNudge>()!;
        Transform face = nudge.Face!;

        // Before the first press the start screen's hint does the telling: no pulse.
        float before = MaxGrowOver(game, face, 1f);
        Assert.Equal(1f, before, 3);

        game.PressDrive();
        float driving = MaxGrowOver(game, face, 3f);
        Assert.Equal(1f, driving, 3);

        // Let go: once the truck has come to rest the pedal starts to pulse.
        game.ReleaseDrive();
        game.RunFor(4f);
        float waiting = MaxGrowOver(game, face, 1.5f);
        Assert.True(waiting > 1.05f, $"the standing truck's pedal pulses (grew to {waiting})");

        // A fresh press stops the pulse at once and puts the face back to its size.
        game.PressDrive();
        game.Step(2);
        Assert.Equal(1f, face.LocalScale.X, 3);
        Assert.Equal(1f, MaxGrowOver(game, face, 1f), 3);
    }

    static float MaxGrowOver(TestGame game, Transform face, float seconds)
    {
        float max = 0f;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            game.Step();
            max = MathF.Max(max, face.LocalScale.X);
        }
        return max;
    }
}
