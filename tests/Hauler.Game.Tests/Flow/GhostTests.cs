using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>The ghost of a level's best run: recorded through a run, kept with a new best, replayed beside the truck
/// on the run's clock, and never part of the simulation.</summary>
public class GhostTests
{
    const float GhostSpeed = 6f; // m/s down the road

    static string Folder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hauler-ghost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    // A best run that drove straight down the middle of the road from the truck's start at GhostSpeed.
    static GhostTrack Straight(float seconds)
    {
        var track = new GhostTrack();
        for (int i = 0; i * track.Period <= seconds + 1e-4f; i++)
            track.Add(new Vector3(0f, 0.5f, GameScene.TruckStartZ + GhostSpeed * i * track.Period), Quaternion.Identity);
        return track;
    }

    static GhostCar GhostOf(TestGame game) => game.World.FindObjectOfType<GhostCar>()!;

    // Holds the pedal to the finish, lifting it for a frame each second as a player taps again after a hand-back.
    static void DriveToFinish(TestGame game)
    {
        game.RunUntilPlayOffered();
        game.PressDrive();
        for (int s = 0; s < 120 && GameBridge.ShownScreen(game.World) != GameManager.LevelCompleteScreen; s++)
        {
            game.Step(59);
            game.ReleaseDrive();
            game.Step(1);
            game.PressDrive();
        }
        game.ReleaseDrive();
        Assert.Equal(GameManager.LevelCompleteScreen, GameBridge.ShownScreen(game.World));
    }

    [Fact]
    public void GhostOnOrOff_TheSameRunEndsWithTheSameStateHash()
    {
        // A real best of level 1 first, with its recorded ghost.
        string best = Folder();
        using (TestGame first = TestGame.Start(level: 1, dataDir: best, seed: 3)) DriveToFinish(first);
        Assert.NotNull(PlayerProgress.Open(best).Record(1)?.Ghost);

        (string Hash, bool Seen) Run(bool ghostOn)
        {
            string dir = Folder();
            File.Copy(Path.Combine(best, PlayerProgress.FileName), Path.Combine(dir, PlayerProgress.FileName));
            PlayerProgress.Open(dir).SetShowGhost(ghostOn);
            using TestGame game = TestGame.Start(level: 1, dataDir: dir, seed: 7);
            GhostCar ghost = GhostOf(game);
            game.RunUntilPlayOffered();
            game.PressDrive();
            bool seen = false;
            for (int f = 0; f < 90 * 60 && GameBridge.ShownScreen(game.World) != GameManager.LevelCompleteScreen; f++)
            {
                game.Step();
                seen |= ghost.Shown;
            }
            game.ReleaseDrive();
            game.RunFor(1f);
            Assert.Equal(GameManager.LevelCompleteScreen, GameBridge.ShownScreen(game.World));
            return (StateHash.Of(game.World), seen);
        }
        var on = Run(true);
        var off = Run(false);
        Assert.True(on.Seen, "with GHOST on the best run drives beside the truck");
        Assert.False(off.Seen, "with GHOST off no ghost shows");
        Assert.Equal(on.Hash, off.Hash);
    }

    [Theory]
    // seconds after the first press → where the ghost should be (null: not on the road)
    [InlineData(0.5f, true)]
    [InlineData(2.0f, true)]
    [InlineData(4.25f, true)]
    [InlineData(5.5f, false)] // past the end of its track
    public void Ghost_DrivesTheStoredTrack_OnTheClockOfTheFirstPress(float afterPress, bool shown)
    {
        string dir = Folder();
        PlayerProgress.Open(dir).RecordRun(1, 3, 5.0, 3, 0, 10, Straight(5f));
        using TestGame game = TestGame.Start(level: 1, dataDir: dir);
        GhostCar ghost = GhostOf(game);
        game.RunUntilPlayOffered();
        game.RunFor(1.5f); // the start screen stays up a while: the ghost waits for the press, as the level time does
        Assert.False(ghost.Shown, "no ghost before the first press");

        game.PressDrive();
        game.Step(); // the press is read in this frame
        int frames = (int)MathF.Round(afterPress * 60f);
        game.Step(frames);
        Assert.Equal(shown, ghost.Shown);
        if (!shown) return;
        float z = GameScene.TruckStartZ + GhostSpeed * (float)game.Manager!.RunSeconds;
        Assert.Equal(afterPress, (float)game.Manager!.RunSeconds, 0.05f);
        Vector3 at = ghost.body!.Transform.Position;
        Assert.True(MathF.Abs(at.Z - z) < 0.02f && MathF.Abs(at.X) < 0.01f, $"ghost at {at}, the track has it at z {z:F2}");

        // It wears the player's paint, and it has nothing the simulation could touch.
        TruckPaint paint = CameraSwitch.instance!.CAR!.GetComponent<TruckPaint>()!;
        paint.Wear(TruckContent.Looks[2].Id);
        game.Step();
        var parts = new List<MeshRenderer>();
        ghost.body.GetComponentsInChildren(parts);
        Assert.Contains(parts, r => r.Material == TruckContent.Looks[2].Cab);
        Assert.Empty(ghost.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true));
    }

    [Theory]
    // the level's best before the run (seconds) → whether the run's track replaces the stored one
    [InlineData(900.0, true)]  // the run is faster: a new best, its ghost is kept
    [InlineData(1.0, false)]   // the run is slower: the best and its ghost stay
    public void ANewBest_ReplacesTheGhost_ASlowerRunDoesNot(double bestBefore, bool replaced)
    {
        string dir = Folder();
        GhostTrack stored = Straight(3f);
        PlayerProgress.Open(dir).RecordRun(1, 2, bestBefore, 3, 0, 10, stored);
        using TestGame game = TestGame.Start(level: 1, dataDir: dir, seed: 5);
        DriveToFinish(game);
        double seconds = game.Manager!.LevelSeconds;
        Vector3 stoppedAt = game.Truck.Position; // the finish takes control and the truck pulls up just past it

        LevelRecord r = PlayerProgress.Open(dir).Record(1)!; // as the file has it now
        GhostTrack ghost = r.Ghost!;
        if (!replaced)
        {
            Assert.Equal(bestBefore, r.BestSeconds);
            Assert.Equal(stored.Count, ghost.Count);
            Assert.True(ghost.PoseAt(3f, out Vector3 end, out _) && MathF.Abs(end.Z - (GameScene.TruckStartZ + GhostSpeed * 3f)) < 0.01f);
            return;
        }
        Assert.Equal(Math.Round(seconds, 3), r.BestSeconds);
        // The run's own track: from where the truck stood at the press to where it crossed the finish.
        Assert.InRange(ghost.Duration, seconds - 0.01, seconds + ghost.Period + 0.01);
        Assert.True(ghost.PoseAt(0f, out Vector3 start, out _));
        Assert.True(Vector3.Distance(start, new Vector3(0f, 0.5f, GameScene.TruckStartZ)) < 0.3f, $"the track starts at {start}");
        Assert.True(ghost.PoseAt(ghost.Duration, out Vector3 finish, out _));
        Assert.True(finish.Z > start.Z + 50f && Vector3.Distance(finish, stoppedAt) < 6f,
            $"the track ends at {finish}, the truck pulled up at {stoppedAt}");
        Assert.True(ghost.PoseAt((float)seconds * 0.5f, out Vector3 mid, out _) && mid.Z > start.Z && mid.Z < finish.Z);
    }

    [Fact]
    public void SettingsGhostButton_TurnsTheGhostOffAndOn_AndTheChoiceOutlivesTheGame()
    {
        string dir = Folder();
        using (TestGame game = TestGame.Start(level: 1, dataDir: dir))
        {
            game.RunUntilPlayOffered();
            UIManager.instance!.OnSettingBtnPressed();
            game.Step();
            GhostToggle toggle = game.World.FindObjectOfType<GhostToggle>()!;
            Assert.Equal(GhostToggle.On, toggle.caption!.Value);
            Button button = toggle.GetComponent<Button>()!;
            Vector2 at = button.GetComponent<UIRect>()!.WorldRect.Center;
            game.World.Input.SetPointer(true, at);
            game.Step();
            game.World.Input.SetPointer(false, at);
            game.Step();
            Assert.Equal(GhostToggle.Off, toggle.caption.Value);
            Assert.False(PlayerProgress.Of(game.World).ShowGhost);
        }
        Assert.False(PlayerProgress.Open(dir).ShowGhost, "the choice is in the progress file");
        using (TestGame again = TestGame.Start(level: 1, dataDir: dir))
        {
            again.RunUntilPlayOffered();
            UIManager.instance!.OnSettingBtnPressed();
            again.Step();
            GhostToggle toggle = again.World.FindObjectOfType<GhostToggle>()!;
            Assert.Equal(GhostToggle.Off, toggle.caption!.Value);
            toggle.Toggle();
            Assert.Equal(GhostToggle.On, toggle.caption.Value);
        }
        Assert.True(PlayerProgress.Open(dir).ShowGhost);
    }
}
