using System.Numerics;
using Hauler.Desktop.Render;

namespace Hauler.Desktop.Tests;

/// <summary>The sun's view for the shadow map, moved in steps so the scenery's depth can be kept between them.</summary>
public class LightViewTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    const float Extent = 56f;
    const int Size = 1024, Step = 48;

    static LightView At(float z, int step = Step) =>
        new(new ViewSetup(new Vector3(0f, 6f, z), Quaternion.Identity, 60f, 0.3f, 1000f, 0.5625f), Sun, Extent, Size, step);

    [Fact]
    public void Focus_StaysPutWithinAStep_AndMovesPastIt()
    {
        float stepMetres = Extent / (Size - 2 * Step) * Step;
        LightView first = At(0f);
        int moves = 0;
        Vector3 last = first.Focus;
        // Driving 30 m in 1 cm frames: the focus jumps a few times, each jump about a step, never creeping.
        for (int cm = 1; cm <= 3000; cm++)
        {
            LightView v = At(cm / 100f);
            if (v.Focus == last) continue;
            moves++;
            Assert.InRange(Vector3.Distance(v.Focus, last), stepMetres * 0.5f, stepMetres * 1.8f);
            last = v.Focus;
        }
        Assert.InRange(moves, 30f / (stepMetres * 1.8f), 30f / (stepMetres * 0.5f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(Step)]
    public void WhatTheViewNeeds_StaysInsideTheMap_WhereverTheStepLeftTheFocus(int step)
    {
        // Every point within half the asked extent of where the focus would be unsnapped lies inside the map.
        for (float z = 0f; z < 12f; z += 0.37f)
        {
            LightView v = At(z, step);
            Vector3 ideal = new Vector3(0f, 6f, z) + Vector3.UnitZ * 16f;
            Vector3 across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(Sun)));
            Vector3 up = Vector3.Cross(Vector3.Normalize(Sun), across);
            foreach (Vector3 corner in new[] { across + up, across - up, -across + up, -across - up })
                Assert.True(v.Sees(ideal + corner * (Extent * 0.5f - 0.01f), 0f), $"corner {corner} of the view's square left out at z {z}");
        }
    }
}
