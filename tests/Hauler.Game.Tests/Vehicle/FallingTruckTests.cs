/*
 * Steps a truck with nothing under it for up to 300 frames, once idle and once with the drive
 * input pressed. After each frame a recursive walk over the vehicle hierarchy looks for a NaN or
 * infinite pose and ends the run at the first one, naming the object and frame.
 */
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>A truck with no road under it falls for as long as the run lasts without its pose breaking.</summary>
public sealed class FallingTruckTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FallingTruck_StaysFiniteWithoutErrors(bool driving)
    {
        using TestGame game = TestGame.StartWithRow();
        game.Step();
        EngineLog.Clear(); // the empty row itself is reported at start-up
        if (driving) game.PressDrive();
        Transform root = game.Manager!.VehiclesParent!;
        float startY = game.Truck.Position.Y;
        string? broken = null;
        for (int frame = 0; frame < 300 && broken is null; frame++)
        {
            game.Step();
            broken = FirstNonFinite(root, frame);
        }
        Assert.Null(broken);
        Assert.True(game.Truck.Position.Y < startY - 50f, $"the truck must have fallen freely, y {game.Truck.Position.Y} from {startY}");
        Assert.True(EngineLog.ErrorCount == 0, string.Join(" | ", EngineLog.Recent));
    }

    static string? FirstNonFinite(Transform t, int frame)
    {
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // each vector or quaternion.
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
            return $"{t.SceneObject.Name} at frame {frame}: {p} {q}";
        for (int i = 0; i < t.ChildCount; i++)
            if (FirstNonFinite(t.GetChild(i), frame) is string s) return s;
        return null;
    }
}
