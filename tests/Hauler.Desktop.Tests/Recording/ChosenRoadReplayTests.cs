/*
 * Records runs whose road is chosen in different ways, replays them from the recording file and
 * compares road, frame count, stored level and state hash. Case describes each way as a Chosen:
 * the set-up, the player's script and the road expected. The same cases feed the damage test,
 * which alters a good recording's header or one of its events and expects the built game to refuse
 * it with one line. Another test re-encodes a recording's header as version 1 and replays that.
 * Roads of the day and endless roads come from LaidSupply, so no proof has to run.
 */
using System.Buffers.Binary;
using System.Text;
using Hauler.Content.Host;
using Hauler.Desktop.Recording;
using Hauler.Desktop.Session;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Desktop.Tests;

/// <summary>Recordings of runs that play a road of their own chosen in play (a pasted road, the road of the day, the
/// endless road, --road, an earlier level from the map): each replay plays the same road to the same state.</summary>
public class ChosenRoadReplayTests
{
    /// <summary>
    /// The damage test looks for this date as the text "2027-01-04" in the recorded event, so the
    /// two have to change together.
    /// </summary>
    static readonly DateOnly Monday = new(2027, 1, 4); // the road of the day's difficulty 3
    /// <summary>
    /// The numbers after "s1" are the segments of the road; Case repeats them as the expected line,
    /// and the damage test alters that same line.
    /// </summary>
    const string Pasted = "HAULER d1 s1 0,6,15,2,3,4,5";

    /// <summary>
    /// Built on first use and then shared by the tests of this class.
    /// </summary>
    static readonly Lazy<SegmentCatalogue> Segments = new(LevelCheck.Catalogue);

    /// <summary>A host's supply with roads laid by the generator (the proof is not what is under test); not ready until
    /// <see cref="Ready"/>.</summary>
    sealed class LaidSupply(bool ready) : IRoadSupply
    {
        /// <summary>
        /// Changed in the middle of a run by the endless case; until it is true both answers below
        /// are null.
        /// </summary>
        public bool Ready = ready;
        /// <summary>
        /// Laid anew at each call, so the road supplied and the road expected agree only because
        /// the generator gives the same line for the same seed and difficulty.
        /// </summary>
        public static int[] DailyLine => RoadGenerator.Generate(Segments.Value, DailyRoad.SeedFor(Monday), DailyRoad.DifficultyFor(Monday));
        public static int[] EndlessLine => LineOfStep(1);
        static int[] LineOfStep(int step) => RoadGenerator.Generate(Segments.Value, EndlessRoad.SeedFor(step), EndlessRoad.DifficultyFor(step));

        /// <summary>
        /// The line is Monday's whatever date is asked for, which fits because WithSupply makes
        /// Monday today.
        /// </summary>
        public OwnRun? Daily(DateOnly date) => Ready ? DailyRoad.Run(date, DailyRoad.SeedFor(date), DailyLine) : null;
        public OwnRun? Endless(int step) => Ready ? EndlessRoad.Run(step, EndlessRoad.SeedFor(step), LineOfStep(step)) : null;
    }

    /// <summary>
    /// Data prepares the data folder before the recording starts, Configure sets up the world, and
    /// Line gives the segments the run should end up playing. A null Data is skipped.
    /// </summary>
    sealed record Chosen(int? Level, string? Road, Action<World>? Configure, Func<RecordedPlayer, IEnumerable<int>> Script, string Source,
        Func<int[]> Line, Action<string>? Data = null);

    static IEnumerable<int> ToPlay(RecordedPlayer p) => p.Until(() => p.PlayOffered);

    static IEnumerable<int> DriveABit(RecordedPlayer p) => p.Bot(DriverStyle.Careful, () => RecordedPlayer.TruckZOf(p.Session) > 40f);

    /// <summary>
    /// The supply and the day are set through RoadSupplies, not on the world, so the action
    /// discards its argument.
    /// </summary>
    static Action<World> WithSupply(LaidSupply supply) => _ =>
    {
        RoadSupplies.Current = supply;
        RoadSupplies.Today = static () => Monday;
    };

    static Chosen Case(string name)
    {
        // A new supply for each call, so the endless case starts unready even if an earlier test
        // has made its own ready.
        var late = new LaidSupply(ready: false);
        return name switch
        {
            "pasted road" => new(null, null, w => Clipboard.Of(w).SetText(Pasted),
                p => ToPlay(p).Concat(p.Tap("PasteRoadBtn")).Concat(ToPlay(p)).Concat(DriveABit(p)),
                RoadSource.Shared, static () => new[] { 0, 6, 15, 2, 3, 4, 5 }),
            "road of the day from the map" => new(null, null, WithSupply(new LaidSupply(ready: true)),
                p => ToPlay(p).Concat(p.Tap("MapBtnFace")).Concat(p.Tap("DailyRoadBtn")).Concat(ToPlay(p)).Concat(DriveABit(p)),
                RoadSource.Daily, static () => LaidSupply.DailyLine),
            // Pressed while its proof still runs; the proof ends a second later and the road plays then.
            "endless road waited for on the map" => new(null, null, WithSupply(late),
                p => ToPlay(p).Concat(p.Tap("MapBtnFace")).Concat(p.Tap("EndlessRoadBtn")).Concat(p.For(1f))
                    .Concat(Do(() => late.Ready = true)).Concat(ToPlay(p)).Concat(DriveABit(p)),
                RoadSource.Generated, static () => LaidSupply.EndlessLine),
            "--road with a shared road" => new(null, Pasted, null, p => ToPlay(p).Concat(DriveABit(p)),
                RoadSource.Shared, static () => new[] { 0, 6, 15, 2, 3, 4, 5 }),
            // Level 3 again, from a player back on level 1 after the last level: only the records the run started
            // with unlock it on the map.
            "an earlier level from the map" => new(null, null, null,
                p => ToPlay(p).Concat(p.Tap("MapBtnFace")).Concat(p.Tap("Stop3/Disc")).Concat(ToPlay(p)).Concat(DriveABit(p)),
                RoadSource.Authored, static () => ShippedRow(3), Data: dir => File.WriteAllText(Path.Combine(dir, PlayerProgress.FileName),
                    """{"version":1,"levels":{"1":{"stars":3,"bestSeconds":12.0,"mostDelivered":3},"2":{"stars":1,"bestSeconds":30.0,"mostDelivered":2}},"furthest":3}""")),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// An iterator's body runs only when it is enumerated, so the action happens when the script
    /// reaches this point, and it adds no step of its own. In the endless case Ready therefore
    /// turns true after the For(1f) wait, not while the script is being put together.
    /// </summary>
    static IEnumerable<int> Do(Action a)
    {
        a();
        yield break;
    }

    /// <summary>
    /// Levels count from 1 and rows from 0: level 3 is the third line of the table, index 2.
    /// </summary>
    static int[] ShippedRow(int level)
    {
        string table = new TextResources(AppPaths.ResourceFolder).Load(GameBridge.TableResource)!;
        return LevelGenerator.ParseLine(table.Split('\n')[level - 1], level - 1, out _)!.LevelData.ToArray();
    }

    /// <summary>
    /// Source and segments of the road now built, with no own road counting as Authored. They are
    /// read from PlayedLevel and LevelGenerator.instance, so take this right after a run, before
    /// another session starts.
    /// </summary>
    static string Played(RunSession s) =>
        (PlayedLevel.Own?.Source ?? RoadSource.Authored) + " " + RoadGenerator.LineOf(LevelGenerator.instance!.LineBuilt!);

    /// <summary>
    /// Each name has to match an arm of Case, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "pasted road", "road of the day from the map", "endless road waited for on the map", "--road with a shared road", "an earlier level from the map",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ARoadChosenInPlay_ReplaysToTheSameRoadAndState(string kind)
    {
        Chosen c = Case(kind);
        string dir = HaulerProcess.TempDir("chosen");
        string data = Path.Combine(dir, "data"), file = Path.Combine(dir, "run.rec");
        Directory.CreateDirectory(data);
        // Before the recording, because the map case depends on the records the run starts with.
        c.Data?.Invoke(data);
        int[] line = c.Line();
        RunSession recorded = RecordedPlayer.Record(file, data, c.Level, 31, c.Script, configure: c.Configure, road: c.Road);
        string played = Played(recorded);
        Assert.Equal(c.Source + " " + RoadGenerator.LineOf(line), played); // the run did play the road chosen
        // Hash, frame count and stored level are taken before the replay starts, so the replay
        // cannot affect what it is compared with.
        string hash = StateHash.Of(recorded.World);
        long frames = recorded.World.Time.FrameCount;
        int stored = recorded.World.Prefs.GetInt(GameConstants.LevelNumber);

        // The replay is handed only the file: no road, no configure action and no data folder.
        RunSession replay = RecordedPlayer.Replay(file);
        Assert.Equal(played, Played(replay));
        Assert.Equal(frames, replay.World.Time.FrameCount);
        Assert.Equal(stored, replay.World.Prefs.GetInt(GameConstants.LevelNumber));
        Assert.True(hash == StateHash.Of(replay.World), $"the replay of '{kind}' should end in the recorded state");
    }

    [Fact]
    public void ARecordingOfTheOldLayout_ReplaysAsBefore()
    {
        string dir = HaulerProcess.TempDir("old-layout");
        string file = Path.Combine(dir, "run.rec"), old = Path.Combine(dir, "old.rec");
        RunSession recorded = RecordedPlayer.Record(file, Path.Combine(dir, "data"), 2, 5, p => ToPlay(p).Concat(DriveABit(p)));
        string hash = StateHash.Of(recorded.World);
        byte[] bytes = File.ReadAllBytes(file);
        RecordingHeader h = RecordingFormat.DecodeHeader(bytes, out int end);
        // Only the header is encoded again; the bytes from `end` on, the frames and events, are
        // kept as recorded.
        File.WriteAllBytes(old, [.. RecordingFormat.EncodeHeader(h with { Version = 1 }), .. bytes[end..]]);
        // Makes sure the version 1 header really lacks the newer field; otherwise the replay would
        // prove nothing about the old layout.
        Assert.DoesNotContain("roadSupply", Encoding.UTF8.GetString(File.ReadAllBytes(old)[..end]), StringComparison.Ordinal);

        RunSession replay = RecordedPlayer.Replay(old);
        Assert.Equal(1, replay.Replay!.Header.Version);
        Assert.Equal(hash, StateHash.Of(replay.World));
    }

    /// <summary>Ways the road a recording carries can be damaged (with a valid checksum: crafted, or written by a faulty
    /// build), and what the one line says.</summary>
    public static TheoryData<string, string> DamagedRoads => new()
    {
        { "starting road with an unknown segment", "carries a damaged road (its starting road): " },
        { "starting road out of its grammar", "carries a damaged road (its starting road): " },
        { "road of the day with an unknown segment", "carries a damaged road (the road of the day): " },
        { "road of the day without a date", "carries a damaged road of the day" },
    };

    [Theory]
    [MemberData(nameof(DamagedRoads))]
    public void ARecordingWhoseRoadIsDamaged_IsRefusedWithOneLine(string how, string message)
    {
        string dir = HaulerProcess.TempDir("damaged-road");
        string file = Path.Combine(dir, "run.rec"), bad = Path.Combine(dir, "bad.rec");
        bool daily = how.StartsWith("road of the day", StringComparison.Ordinal);
        Chosen c = Case(daily ? "road of the day from the map" : "--road with a shared road");
        // The script is cut short because only the road matters. A starting road is in the header,
        // so 30 steps do; the road of the day has to be reached through the map first, so it gets
        // 400.
        RecordedPlayer.Record(file, Path.Combine(dir, "data"), c.Level, 8, p => c.Script(p).Take(daily ? 400 : 30), configure: c.Configure, road: c.Road);
        byte[] good = File.ReadAllBytes(file);
        RecordingHeader h = RecordingFormat.DecodeHeader(good, out int end);
        // Starting roads are damaged in the header: 99 takes the place of 15, or 6 and 15 swap
        // places. Roads of the day are damaged in their event, where the line is what follows the
        // last space of the body.
        byte[] data = how switch
        {
            "starting road with an unknown segment" => [.. RecordingFormat.EncodeHeader(h with { Road = h.Road! with { Line = new[] { 0, 6, 99, 2, 3, 4, 5 } } }), .. good[end..]],
            "starting road out of its grammar" => [.. RecordingFormat.EncodeHeader(h with { Road = h.Road! with { Line = new[] { 0, 15, 6, 2, 3, 4, 5 } } }), .. good[end..]],
            "road of the day with an unknown segment" => RewriteEvent(good, end, OutsideKind.Daily, body => body[..body.LastIndexOf(' ')] + " 0,1,999,4,5"),
            "road of the day without a date" => RewriteEvent(good, end, OutsideKind.Daily, body => body.Replace("2027-01-04", "someday", StringComparison.Ordinal)),
            _ => throw new ArgumentException(how),
        };
        File.WriteAllBytes(bad, data);

        var r = HaulerProcess.Run(["--headless", "--replay", bad], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        // Empty entries are dropped so that the line's own ending does not count as a second line.
        string[] lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"one line expected, got: {r.StdErr}");
        Assert.StartsWith("Hauler: the recording '", lines[0], StringComparison.Ordinal);
        Assert.Contains(message, lines[0], StringComparison.Ordinal);
    }

    // The recording with the first event of `kind` given a new body (and a check that fits it), everything else as it was.
    static byte[] RewriteEvent(byte[] data, int at, OutsideKind kind, Func<string, string> change)
    {
        var output = new List<byte>(data[..at]);
        // Frame records passed so far; an event's check is computed from this count as well as
        // from its payload.
        long frames = 0;
        bool done = false;
        while (at < data.Length)
        {
            int start = at;
            Assert.True(RecordingFormat.TryReadVarUInt(data, ref at, out uint len));
            byte[] payload = data[at..(at + (int)len)];
            // A record is its length, the payload and a two-byte check. With a payload of 10 bytes
            // starting at 101, the check is at 111 and 112 and the next record starts at 113.
            at += (int)len + 2;
            bool isEvent = RecordingFormat.StartsAsEvent(payload);
            // The kind is read from offset 4 of an event's payload, and the read moves p on to the
            // first byte of the body.
            int p = 4;
            if (isEvent && !done && RecordingFormat.TryReadVarUInt(payload, ref p, out uint k) && k == (uint)kind)
            {
                done = true;
                byte[] body = Encoding.UTF8.GetBytes(change(Encoding.UTF8.GetString(payload[p..])));
                byte[] changed = [.. payload[..p], .. body];
                var lenBytes = new byte[5];
                // The length is written anew because the body may change size: "someday" is three
                // bytes shorter than "2027-01-04". Only the n bytes written are used.
                int n = RecordingFormat.WriteVarUInt(lenBytes, (uint)changed.Length);
                var check = new byte[2];
                BinaryPrimitives.WriteUInt16LittleEndian(check, RecordingFormat.EventCheck(frames, changed));
                output.AddRange([.. lenBytes[..n], .. changed, .. check]);
                continue;
            }
            if (!isEvent) frames++;
            // Frames and the other events are copied whole, with their length and check.
            output.AddRange(data[start..at]);
        }
        // Without a matching event the output would equal the input, and the test would run on an
        // undamaged recording.
        Assert.True(done, $"the recording holds no {kind} answer");
        return output.ToArray();
    }
}
