/*
 * Checks the scalar helpers of Mathf and the axes that Rot.LookRotation produces. Each test is a
 * table of inputs and expected results, compared with a small tolerance for float rounding.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.Api;

public class MathTests
{
    /// <summary>
    /// The raw difference is brought into the half-open range above -180 up to 180: 350 to 10 is
    /// -340, plus 360 gives 20. An exact half turn counts as positive, and whole turns drop out, so
    /// 540 gives 180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngle_IsTheShortestSignedTurn(float from, float to, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(from, to), 3);

    /// <summary>
    /// The length itself is not part of the range, so 4 over 2 gives 0, and a negative input wraps
    /// up from below: -0.5 + 2 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    public void Repeat_WrapsIntoTheLength(float t, float length, float expected)
        => Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    /// <summary>
    /// The full cycle is twice the length. With length 2 it is 4, so 3 is on the way back, at 4 - 3
    /// = 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(3f, 2f, 1f)]
    public void PingPong_GoesUpAndBack(float t, float length, float expected)
        => Assert.Equal(expected, Mathf.PingPong(t, length), 4);

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    public void MoveTowards_StepsWithoutOvershoot(float current, float target, float step, float expected)
        => Assert.Equal(expected, Mathf.MoveTowards(current, target, step), 4);

    /// <summary>
    /// Directions come in at any length. The row (0, 1, 0.001) is almost straight up, where the
    /// heading hangs on the tiny Z part.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 0.001f)]
    [InlineData(-3, -2, 0.5f)]
    public void LookRotation_PointsForwardAlongTheDirection_WithUpAsUpAsPossible(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        Quaternion q = Rot.LookRotation(dir);
        // Forward is +Z: turning UnitZ must give the direction, while the checks below rule out
        // roll, through a level right axis, and an upside-down result.
        TestWorld.AssertClose(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q), 1e-3f);
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(right.Y) < 1e-3f, $"right should stay level, got {right}");
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y >= -1e-3f, "up should not point down");
    }
}
