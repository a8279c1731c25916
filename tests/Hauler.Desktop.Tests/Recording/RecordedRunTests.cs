using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Recording;
using Hauler.Desktop.Session;
using Hauler.Desktop.Windowing;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Tests;

/// <summary>Recorded runs of the real game replay to the very state they reached: each is recorded in-process by a
/// player acting only through input, then replayed twice from the file.</summary>
public class RecordedRunTests
{
    sealed record Scenario(int? Level, Func<RecordedPlayer, IEnumerable<int>> Script, Action<RunSession> Check);

    static IEnumerable<int> ToPlay(RecordedPlayer p) => p.Until(() => p.PlayOffered);

    static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        // Level 4 has a crossroad and a lift: the lift takes the truck over and wants a fresh tap after.
        ["careful drive through mechanisms"] = new(4,
            p => p.Bot(DriverStyle.Careful, () => p.Screen == GameManager.LevelCompleteScreen),
            s => Assert.True(GameBridge.ShownScreen(s.World) == GameManager.LevelCompleteScreen && GameConstants.animalCount == 0,
                "the careful drive should have taken every animal through the mechanisms to the finish")),
        // Level 7's crossroad comes after a long run-up free of mechanisms: a pedal held from the start meets the car there.
        ["crash at a crossroad"] = new(7,
            p => ToPlay(p).Concat(p.DriveUntil(() => TruckController.vehiclecrashed, retap: 60f)),
            s => Assert.True(RecordedPlayer.CrossCarDistance(s) < 6f, "the truck should have crashed into the crossing car")),
        // Level 10's hazards shed animals from a truck that never slows for them.
        ["cargo lost"] = new(10,
            p => p.Bot(DriverStyle.Hurried, () => GameConstants.animalCount > 0).Concat(p.For(2f)),
            s => Assert.True(GameConstants.animalCount > 0, "the hurried drive should have lost cargo")),
        ["a retry"] = new(7,
            p => ToPlay(p).Concat(p.DriveUntil(() => TruckController.vehiclecrashed, retap: 60f)).Concat(p.Tap("RetryBtn"))
                .Concat(ToPlay(p)).Concat(p.DriveUntil(() => RecordedPlayer.TruckZOf(p.Session) > 20f)),
            s => Assert.True(s.World.SceneLoadCount >= 2, "the retry should have reloaded the scene")),
        // No --level: a fresh data folder starts at level 1, and going on moves to level 2.
        ["a level completed and continued"] = new(null,
            p => ToPlay(p).Concat(p.DriveUntil(() => p.Screen == GameManager.LevelCompleteScreen)).Concat(p.Tap("ContinueBtn"))
                .Concat(ToPlay(p)).Concat(p.DriveUntil(() => RecordedPlayer.TruckZOf(p.Session) > 15f)),
            s =>
            {
                Assert.Equal(2, s.World.Prefs.GetInt(GameConstants.LevelNumber));
                Assert.True(s.World.Prefs.GetInt(GameConstants.TotalCoins) > 0, "continuing should have paid the reward");
            }),
    };

    public static TheoryData<string> Names => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void RecordedRun_ReplaysTwiceToTheRecordedStateHash(string name)
    {
        Scenario sc = Scenarios[name];
        string dir = HaulerProcess.TempDir("recorded");
        string file = Path.Combine(dir, "run.rec");
        RunSession recorded = RecordedPlayer.Record(file, Path.Combine(dir, "data"), sc.Level, 2024, sc.Script);
        sc.Check(recorded);
        string hash = StateHash.Of(recorded.World);
        long frames = recorded.World.Time.FrameCount;

        for (int i = 0; i < 2; i++)
        {
            RunSession replay = RecordedPlayer.Replay(file);
            Assert.Equal(frames, replay.World.Time.FrameCount);
            sc.Check(replay);
            Assert.True(hash == StateHash.Of(replay.World), $"replay {i + 1} of '{name}' should end in the recorded state");
        }
    }

    [Fact]
    public void OneFrameOfDifferentInput_ChangesTheHash()
    {
        // The same drive, once with the press lifted for a single frame 3 s into the run.
        IEnumerable<int> Drive(RecordedPlayer p, bool lift)
        {
            foreach (int f in ToPlay(p)) yield return f;
            p.Drive(true);
            float liftAt = p.Time + 3f;
            bool lifted = false;
            while (p.Time < 12f)
            {
                if (lift && !lifted && p.Time >= liftAt) { p.Drive(false); yield return 0; p.Drive(true); lifted = true; }
                yield return 0;
            }
        }
        string dir = HaulerProcess.TempDir("oneframe");
        RunSession a = RecordedPlayer.Record(Path.Combine(dir, "a.rec"), Path.Combine(dir, "a"), 2, 7, p => Drive(p, false));
        string plain = StateHash.Of(a.World);
        RunSession b = RecordedPlayer.Record(Path.Combine(dir, "b.rec"), Path.Combine(dir, "b"), 2, 7, p => Drive(p, true));
        string lifted = StateHash.Of(b.World);

        Assert.Equal(a.World.Time.FrameCount, b.World.Time.FrameCount);
        Assert.NotEqual(plain, lifted);
        Assert.Equal(lifted, StateHash.Of(RecordedPlayer.Replay(Path.Combine(dir, "b.rec")).World));
    }

    [Fact]
    public void Replay_StartsFromTheRecordedDeviceSettings()
    {
        string dir = HaulerProcess.TempDir("settings");
        string data = Path.Combine(dir, "data");
        new WindowSettings { DriveKey = Key.K, MusicVolume = 40, EffectsVolume = 0 }.Save(data);
        string file = Path.Combine(dir, "run.rec");
        RecordedPlayer.Record(file, data, 2, 5, p => p.For(1f));
        // The player changes them afterwards: the replay still starts from what the run had.
        new WindowSettings().Save(data);

        PlayerSettings s = PlayerSettings.Of(RecordedPlayer.Replay(file).World);
        Assert.Equal((Key.K, 0.4f, 0f), (s.DriveKey, s.MusicVolume, s.EffectsVolume));
    }

    [Fact]
    public void RunWithTheComfortOptions_ReplaysWithThemToTheRecordedStateHash()
    {
        // Taps, not holds: with the toggle drive each one turns the drive on or off.
        IEnumerable<int> Taps(RecordedPlayer p)
        {
            foreach (int f in ToPlay(p)) yield return f;
            foreach (float wait in new[] { 4f, 1.5f, 3f })
            {
                p.Drive(true);
                yield return 0;
                p.Drive(false);
                foreach (int f in p.For(wait)) yield return f;
            }
        }
        string dir = HaulerProcess.TempDir("comfort");
        string data = Path.Combine(dir, "data"), file = Path.Combine(dir, "run.rec");
        new WindowSettings { Drive = DriveMode.Toggle, ReducedMotion = true, TextSize = TextSize.Large }.Save(data);
        RunSession recorded = RecordedPlayer.Record(file, data, 2, 11, Taps);
        string hash = StateHash.Of(recorded.World);
        Assert.True(RecordedPlayer.TruckZOf(recorded) > -10f, "the taps should have driven the truck");
        new WindowSettings().Save(data); // the player's own settings change afterwards

        RunSession replay = RecordedPlayer.Replay(file);
        PlayerSettings s = PlayerSettings.Of(replay.World);
        Assert.Equal((DriveMode.Toggle, true, TextSize.Large), (s.Drive, s.ReducedMotion, s.TextSize));
        Assert.Equal(hash, StateHash.Of(replay.World));

        // The same taps played with the hold drive go another way: the recorded option is what makes the replay true.
        byte[] data0 = File.ReadAllBytes(file);
        RecordingFormat.DecodeHeader(data0, out int end);
        string held = Path.Combine(dir, "held.rec");
        File.WriteAllBytes(held, [.. RecordingFuzzTests.Rewritten(data0, end, "settings",
            "{\"driveKey\":\"W\",\"musicVolume\":100,\"effectsVolume\":100,\"drive\":\"hold\"}"), .. data0[end..]]);
        Assert.NotEqual(hash, StateHash.Of(RecordedPlayer.Replay(held).World));
    }

    [Fact]
    public void RecordingFromBeforeTheComfortOptions_ReplaysWithTheDefaults_ToItsStateHash()
    {
        string dir = HaulerProcess.TempDir("oldheader");
        string file = Path.Combine(dir, "run.rec");
        RunSession recorded = RecordedPlayer.Record(file, Path.Combine(dir, "data"), 2, 9,
            p => ToPlay(p).Concat(p.DriveUntil(() => p.Time > 9f)));
        string hash = StateHash.Of(recorded.World);

        // The settings as older builds wrote them: no drive mode, motion or text size.
        byte[] data = File.ReadAllBytes(file);
        RecordingFormat.DecodeHeader(data, out int end);
        string old = Path.Combine(dir, "old.rec");
        byte[] oldData = [.. RecordingFuzzTests.Rewritten(data, end, "settings", "{\"driveKey\":\"W\",\"musicVolume\":100,\"effectsVolume\":100}"), .. data[end..]];
        Assert.DoesNotContain("textSize", System.Text.Encoding.UTF8.GetString(oldData), StringComparison.Ordinal);
        File.WriteAllBytes(old, oldData);

        RunSession replay = RecordedPlayer.Replay(old);
        PlayerSettings s = PlayerSettings.Of(replay.World);
        Assert.Equal((DriveMode.Hold, false, TextSize.Normal), (s.Drive, s.ReducedMotion, s.TextSize));
        Assert.Equal(hash, StateHash.Of(replay.World));
    }

    [Fact]
    public void Replay_FollowsTheRecordedWindowMode()
    {
        // The window writes its mode before each tick; a player switching to fullscreen a second in.
        IEnumerable<int> Switch(RecordedPlayer p)
        {
            foreach (int f in p.For(1f)) yield return f;
            p.Session.WindowFullscreen = true;
            foreach (int f in p.For(0.5f)) yield return f;
        }
        string dir = HaulerProcess.TempDir("fullscreen");
        string file = Path.Combine(dir, "run.rec");
        RecordedPlayer.Record(file, Path.Combine(dir, "data"), 2, 3, Switch);

        RunSession replay = RecordedPlayer.Replay(file);
        Assert.True(replay.WindowFullscreen, "the replay should end in the recorded fullscreen mode");
    }

    [Fact]
    public void RunSavedMidway_ReplaysToTheStateItWasSavedIn()
    {
        // What F9 does: the run so far, from the start of the process, into the data folder's recordings.
        string dir = HaulerProcess.TempDir("saved"), data = Path.Combine(dir, "data");
        string? saved = null, hashAtSave = null;
        long framesAtSave = 0;
        IEnumerable<int> Script(RecordedPlayer p)
        {
            foreach (int f in ToPlay(p).Concat(p.DriveUntil(() => p.Time > 12f))) yield return f;
            saved = p.Session.SaveRecording();
            hashAtSave = StateHash.Of(p.World);
            framesAtSave = p.World.Time.FrameCount;
            foreach (int f in p.For(3f)) yield return f;
        }
        RecordedPlayer.Record(Path.Combine(dir, "whole.rec"), data, 3, 11, Script);

        Assert.Matches(@"^hauler-\d{8}-\d{6}(-\d+)?\.rec$", Path.GetFileName(saved));
        Assert.Equal(Path.Combine(data, RunSession.RecordingsFolder), Path.GetDirectoryName(saved));
        RunSession replay = RecordedPlayer.Replay(saved!);
        Assert.Equal(framesAtSave, replay.World.Time.FrameCount);
        Assert.Equal(hashAtSave, StateHash.Of(replay.World));
    }
}
