/*
 * Plays runs in a TestGame until they fail, then reads back what the failure screen, the cameras
 * and the loss counters show. The crash and cargo tests share one path: wait until play is
 * offered, press drive, bring about the loss, wait for screen 3, then compare its texts with
 * FailReason. The last test needs no failure, as it works out from rectangles on the screen
 * whether flying coins can cross the cargo counter. UI reads a static instance, so the helpers
 * need a game that is up.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>A failed run explained: the failure card's cause and tip, the view of where the animals went, and each
/// leaving animal marked where the player can see it, clear of the coin fly-in.</summary>
public sealed class LossExplainedTests
{
    static UIManager UI => UIManager.instance!;

    static string CardText(string name) => UI.Screens[3].Transform.FindDeep(name)!.SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// The index found here is what StartWithRow takes to lay a road. Empty slots are skipped, the
    /// first match wins, and an unknown name throws, so a renamed prop cannot pass as a wrong
    /// index.
    /// </summary>
    static int Template(TestGame g, string name)
    {
        SceneObject?[] props = g.Generator!.LevelProps;
        for (int i = 0; i < props.Length; i++) if (props[i]?.Name == name) return i;
        throw new Xunit.Sdk.XunitException($"no template {name}");
    }

    // ---- crashes: what was struck -------------------------------------------------------------------------------

    [Theory]
    [InlineData("Train(Clone)", "Hit by the train")]
    [InlineData("CrossCar(Clone)", "Hit a crossing car")]
    [InlineData("Boom", "Ran into the closed barrier")]
    [InlineData("Water", "Drove into the river")]
    [InlineData("Obstacle", "Ran into something on the road")]
    public void Crash_CardNamesWhatWasStruck_WithATip(string struck, string cause)
    {
        using TestGame g = TestGame.Start(1);
        g.RunUntilPlayOffered();
        g.PressDrive();
        g.RunFor(0.5f);
        SceneObject o = g.World.CreateObject(struck);
        o.Tag = "Fail";
        // The sphere's centre is 3.8 ahead of the truck along Z and its radius is 0.5, so its near
        // side lies 3.3 ahead, in the path of the truck being driven.
        o.Transform.Position = new Vector3(0f, 0.9f, g.Truck.Position.Z + 3.8f);
        o.AddComponent<SphereCollider>().Radius = 0.5f;

        Assert.True(g.RunUntil(() => GameBridge.ShownScreen(g.World) == 3, 8f), "the crash should fail the run");
        g.Step();
        Assert.Equal(FailReason.Crashed, CardText("Subtitle"));
        Assert.Equal(cause, CardText("Cause"));
        Assert.StartsWith("Tip: ", CardText("Tip"));
        Assert.Equal(FailReason.ForStruck(struck).Tip, CardText("Tip"));
    }

    // ---- the cargo lost: where the animals went --------------------------------------------------------------

    [Fact]
    public void CargoThrownOutOnTheSpeedBumps_CardSaysSo_AndTheViewFramesTheTruckAndTheAnimals()
    {
        using TestGame probe = TestGame.Start();
        int bumps = Template(probe, "Seg_SpeedBumps");
        // UIManager.instance is static, so the probe is put away before the next game starts. Its
        // using declaration disposes it once more when the test ends, so Dispose has to bear a
        // second call.
        probe.Dispose();

        // Run-up enough to meet the bumps at 10 m/s and more: slower than that they leave some of the cows aboard.
        using TestGame g = TestGame.StartWithRow(0, 1, 1, 1, bumps, bumps, bumps, 1, 4, 5);
        g.RunUntilPlayOffered();
        int count = g.Manager!.CurrentLevelAnimalData.count;
        int puffsBefore = Puffs(g);
        g.PressDrive(); // flat out over every bump
        // Waiting for any screen but -1 and 1 lets a run that ends in another way stop here at
        // once, and the next assertion then shows which screen came up.
        Assert.True(g.RunUntil(() => GameBridge.ShownScreen(g.World) != -1 && GameBridge.ShownScreen(g.World) != 1, 60f),
            "the run should end");
        Assert.Equal(3, GameBridge.ShownScreen(g.World));
        Assert.False(TruckController.vehiclecrashed, "the cargo, not a crash, should fail the run");
        Assert.True(count > 0);
        g.Step(2);

        Assert.Equal(FailReason.CargoLost, CardText("Subtitle"));
        Assert.Equal("Too fast over the speed bumps", CardText("Cause"));
        Assert.Equal(FailReason.ForHazard("speed bumps").Tip, CardText("Tip"));

        // Each animal got its red puff where it went over the side.
        LossWatch losses = g.World.FindObjectOfType<LossWatch>()!;
        Assert.Equal(count, losses.LostCount);
        Assert.True(Puffs(g) - puffsBefore >= count, $"{Puffs(g) - puffsBefore} puffs for {count} animals lost");

        // The picture: a view of its own, beside the follow camera, with the truck and the animals in it.
        CrashView view = g.World.FindObjectOfType<CrashView>()!;
        Assert.True(view.Active && view.FramesCargo, "the loss view takes over the picture");
        Assert.Same(view.View, RenderRegistry.Of(g.World).MainCamera);
        Assert.True(CameraSwitch.instance!.cameraobj!.GetComponent<CameraFollow>()!.Enabled, "the follow camera stays on");
        g.World.Input.ScreenSize = new Vector2(1280f, 720f);
        g.RunFor(1f);
        Assert.True(InView(view.View!, g.Truck.Position, 1280f / 720f), "the truck is in the loss view");
        Assert.True(losses.LostCentre(out Vector3 fallen));
        Vector3 off = fallen - g.Truck.Position;
        // The view covers the animals only as far as LostReach. With a reach of 10 and the animals
        // 25 away, the point checked is 10 from the truck in their direction.
        if (off.Length() > view.LostReach) fallen = g.Truck.Position + Vector3.Normalize(off) * view.LostReach;
        Assert.True(InView(view.View!, fallen, 1280f / 720f), $"where the animals went ({fallen}) is in the loss view");
    }

    [Fact]
    public void CargoLostOffAnyMarkedStretch_CardSaysTheAnimalsWereThrownOut()
    {
        using TestGame g = TestGame.Start(1);
        g.RunUntilPlayOffered();
        g.PressDrive();
        g.RunFor(0.5f);
        Transform holder = g.Manager!.VehiclesParent!.Find("BoxesParent")!;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            SceneObject animal = holder.GetChild(i).SceneObject;
            if (animal.GetComponent<AnimalScript>() is null) continue;
            animal.Transform.Position = g.Truck.Position + new Vector3(6f, 0.5f, 0f);
            animal.GetComponent<RigidBody>()?.WakeUp();
        }
        Assert.True(g.RunUntil(() => GameBridge.ShownScreen(g.World) == 3, 8f), "the run should fail");
        g.Step(2);
        Assert.Equal("The animals were thrown out", CardText("Cause"));
        Assert.Equal(FailReason.ForHazard(null).Tip, CardText("Tip"));
    }

    static int Puffs(TestGame g)
    {
        var effects = new List<ParticleEffect>();
        g.World.FindObjectsOfType(effects);
        return effects.Count(e => e.SceneObject.Name.StartsWith("LostPuff", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns the point into camera space with the conjugate, which undoes a unit rotation, then
    /// compares it with half the picture's height and width at that depth. With a field of view of
    /// 60 degrees and an aspect of 16:9, a point 10 deep is in view up to about 5.77 up or down and
    /// 10.26 to either side.
    /// </summary>
    static bool InView(Camera cam, Vector3 p, float aspect)
    {
        Vector3 local = Vector3.Transform(p - cam.Transform.Position, Quaternion.Conjugate(cam.Transform.Rotation));
        if (local.Z <= cam.NearClip) return false;
        float tanV = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathF.PI / 180f);
        return MathF.Abs(local.Y) <= local.Z * tanV && MathF.Abs(local.X) <= local.Z * tanV * aspect;
    }

    // ---- the loss seen, clear of the coins ----------------------------------------------------------------------

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    public void CargoCounter_AtTheHeightOfItsPulse_LiesClearOfEveryCoinsFlight(int width, int height)
    {
        using TestGame g = TestGame.Start(1);
        g.World.Input.ScreenSize = new Vector2(width, height);
        g.RunUntilPlayOffered();
        g.PressDrive();
        g.RunFor(0.5f);
        Rect counter = UI.animalCountPanel!.GetComponent<UIRect>()!.WorldRect;
        // The pulse grows about the centre, so half the growth goes to each side: at a growth of
        // 0.2 a counter 100 wide starts 10 further left and becomes 120 wide.
        float grow = CargoLossFeedback.PulseGrowth * 0.5f;
        counter = new Rect(counter.X - counter.Width * grow, counter.Y - counter.Height * grow,
            counter.Width * (1f + 2f * grow), counter.Height * (1f + 2f * grow));
        Vector2 to = UI.TotalCoinsText!.Transform.Parent!.Find("CoinIcon")!.SceneObject.GetComponent<UIRect>()!.WorldRect.Center;
        Vector2 from = UI.cashCollectionParent!.SceneObject.GetComponent<UIRect>()!.WorldRect.Center;
        // The smaller ratio sets the scale: at 1280x720 it is 720 / 1080, which makes the spread
        // about 133; at 540x960 it is 0.5, which makes it 100.
        float spread = 100f * Math.Min(width / 1080f, height / 1080f) * 2f; // coins scatter about the burst's start first
        for (int i = 0; i <= 64; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / 64f);
            // The box shrinks in step with the flight, from the full spread at the start to
            // nothing at the icon; at i = 32 it reaches half the spread each way.
            var near = new Rect(p.X - spread * (1f - i / 64f), p.Y - spread * (1f - i / 64f), 2f * spread * (1f - i / 64f), 2f * spread * (1f - i / 64f));
            Assert.False(Overlap(near, counter), $"a coin flying from {from} to {to} passes {p} over the cargo counter {counter} at {width}x{height}");
        }
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap, while one shrunk to a
    /// point still counts when it lies inside the other.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
