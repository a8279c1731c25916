/*
 * Checks that a run of the game can be repeated exactly and that bad input or unlucky paths are
 * refused without loss. Tests start the game as a separate process through HaulerProcess and judge
 * its exit code, its stderr and the JSON report it writes; option rules are also checked in
 * process through HaulerCommandLine. Repeats and replays are compared by the state hash in those
 * reports. For the refusals, a good recording is copied and then spoiled, either in its bytes or
 * under a re-encoded header. The second class sends lines of generated roads through validate, qa
 * and a played run, and replays a run after its table file is gone.
 */
using System.Text;
using System.Text.Json;
using Hauler.Desktop.Cli;
using Hauler.Desktop.Recording;

namespace Hauler.Desktop.Tests;

/// <summary>Seeded runs, the state hash, and recordings played back.</summary>
public class RecordReplayTests
{
    /// <summary>
    /// Passed to the headless starts, while the windowed test passes no environment at all. It is
    /// shared and static, so a test that needs another variable copies it into a new dictionary
    /// instead of adding to it.
    /// </summary>
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// The 120 seconds are real time for the whole process, not game time; the ten-level runs ask
    /// for more through ReportWithin.
    /// </summary>
    static JsonElement Report(string dir, params string[] args) => ReportWithin(120, dir, args);

    /// <summary>
    /// Returns the report only of a run that exited with 0, so callers can compare values without
    /// first checking that the run worked. Tests that expect a failure or a warning call
    /// HaulerProcess.Run or Replay and look at the result themselves.
    /// </summary>
    static JsonElement ReportWithin(int timeoutSeconds, string dir, params string[] args)
    {
        // The random part keeps several runs in one folder apart: the ten-level test puts three
        // reports into the same dir, and a fixed name would have each run write over the last.
        string report = Path.Combine(dir, "r-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        var r = HaulerProcess.Run([.. args, "--report", report], NoDisplay, timeoutSeconds);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // The document is disposed when the method returns, and its elements die with it. Clone
        // gives an element that outlives it; without it, callers would get an
        // ObjectDisposedException on their first GetProperty.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// The seed is a signed 32-bit number, so zero, a negative value and the upper bound 2147483647
    /// must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("-17", -17)]
    [InlineData("2147483647", int.MaxValue)]
    public void Parse_Seed_IsAnyWholeNumber(string text, int expected)
    {
        Assert.True(HaulerCommandLine.TryParse(["--seed", text], out RunOptions o, out var errors), string.Join("; ", errors));
        Assert.Equal(expected, o.Seed);
    }

    /// <summary>
    /// One value with a fraction, one that is no number, and 2147483648, which is one more than
    /// int.MaxValue and must be refused rather than wrap round to a negative seed.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("seven")]
    [InlineData("2147483648")]
    public void Parse_BadSeed_NamesTheOption(string text)
    {
        Assert.False(HaulerCommandLine.TryParse(["--seed", text], out _, out var errors));
        Assert.Contains(errors, e => e.Contains("--seed", StringComparison.Ordinal));
    }

    [Fact]
    public void SeededRuns_ReportTheSeedAndTheSameStateHash()
    {
        string dir = HaulerProcess.TempDir("seeded");
        // Shared by both runs, which then differ only in their data folder. With separate folders
        // neither run can start from something the other stored.
        string[] run = ["--headless", "--seconds", "8", "--level", "2", "--press", "ready", "--seed", "41"];
        JsonElement a = Report(HaulerProcess.TempDir("seeded-a"), [.. run, "--data", Path.Combine(dir, "a")]);
        JsonElement b = Report(HaulerProcess.TempDir("seeded-b"), [.. run, "--data", Path.Combine(dir, "b")]);
        // The same level, seed and length but without the press of ready. Its hash must differ;
        // otherwise a hash that ignored what happens in the game would pass the equality check
        // too.
        JsonElement idle = Report(dir, "--headless", "--seconds", "8", "--level", "2", "--seed", "41", "--data", Path.Combine(dir, "c"));

        Assert.Equal(41, a.GetProperty("seed").GetInt32());
        string hash = a.GetProperty("stateHash").GetString()!;
        // Sixteen lowercase hex digits, the width of a 64-bit value with its leading zeros kept.
        Assert.Matches("^[0-9a-f]{16}$", hash);
        Assert.Equal(hash, b.GetProperty("stateHash").GetString());
        Assert.NotEqual(hash, idle.GetProperty("stateHash").GetString());
    }

    [Fact]
    public void BotRunsThroughLevels1To10_RepeatAndReplayToTheSameState()
    {
        // One process plays level 1 to 10 (CONTINUE goes on), so scene loads, the shared counters and the random
        // numbers all carry from level to level, as they do for a player.
        string dir = HaulerProcess.TempDir("ten-levels");
        string file = Path.Combine(dir, "run.rec");
        string[] run = ["--headless", "--autoplay", "hurried", "--runs", "10", "--seed", "12"];
        // Some 30 000 frames each: a loaded machine gets time to spare.
        JsonElement a = ReportWithin(600, dir, [.. run, "--data", Path.Combine(dir, "a"), "--record", file]);
        JsonElement b = ReportWithin(600, dir, [.. run, "--data", Path.Combine(dir, "b")]);
        // Neither seed nor driver is given here: the replay has to get both the random numbers and
        // the driving from the recording.
        JsonElement replayed = ReportWithin(600, dir, "--headless", "--replay", file);

        // The hurried driver loses whole loads on the later levels: a failed level is played again, a completed one
        // goes on to the next.
        JsonElement[] runs = a.GetProperty("runs").EnumerateArray().ToArray();
        Assert.Equal(10, runs.Length);
        Assert.Equal(1, runs[0].GetProperty("level").GetInt32());
        // Walks neighbouring pairs. If run 3 was level 3 and complete, step is 1 and run 4 must be
        // level 4; had it failed, step is 0 and run 4 must be level 3 again.
        for (int i = 1; i < runs.Length; i++)
        {
            int step = runs[i - 1].GetProperty("result").GetString() == "complete" ? 1 : 0;
            Assert.Equal(runs[i - 1].GetProperty("level").GetInt32() + step, runs[i].GetProperty("level").GetInt32());
        }
        foreach (JsonElement other in new[] { b, replayed })
        {
            Assert.Equal(a.GetProperty("stateHash").GetString(), other.GetProperty("stateHash").GetString());
            Assert.Equal(a.GetProperty("frames").GetInt64(), other.GetProperty("frames").GetInt64());
            // Compares the JSON text itself, so the order of the runs, their fields and the way
            // numbers are written must match as well, not just the final state.
            Assert.Equal(a.GetProperty("runs").GetRawText(), other.GetProperty("runs").GetRawText());
        }
    }

    // ---- recordings through the executable ------------------------------------------------------------------

    /// <summary>A short driven run recorded headless by the executable, and its report.</summary>
    static (string File, JsonElement Report) RecordedRun(string name)
    {
        string dir = HaulerProcess.TempDir(name);
        string file = Path.Combine(dir, "run.rec");
        // No seed is given, so a test that finds the same seed in the replay knows it came from
        // the file. Nine seconds at 60 frames a second give about 540 frames, more than the 100
        // that the damaged length case steps over.
        JsonElement report = Report(dir, "--headless", "--level", "2", "--press", "ready", "--retap", "1.3", "--seconds", "9",
            "--data", Path.Combine(dir, "data"), "--record", file);
        return (file, report);
    }

    /// <summary>
    /// Hands back the raw result without judging the exit code, since its callers look at refusals
    /// and warnings as well as at successes.
    /// </summary>
    static HaulerProcess.Result Replay(string file, params string[] extra) =>
        HaulerProcess.Run(["--headless", "--replay", file, .. extra], NoDisplay);

    [Fact]
    public void Replay_OfAHeadlessRecording_EndsInTheSameStateAndFrame()
    {
        (string file, JsonElement recorded) = RecordedRun("replay");
        JsonElement replayed = Report(Path.GetDirectoryName(file)!, "--headless", "--replay", file);

        Assert.Equal(recorded.GetProperty("stateHash").GetString(), replayed.GetProperty("stateHash").GetString());
        Assert.Equal(recorded.GetProperty("frames").GetInt64(), replayed.GetProperty("frames").GetInt64());
        Assert.Equal(recorded.GetProperty("seed").GetInt32(), replayed.GetProperty("seed").GetInt32());
        // The replay was given no level, so the 2 can only come from the recording.
        Assert.Equal(2, replayed.GetProperty("level").GetInt32());
    }

    [Fact]
    public void Replay_WithSeconds_StopsEarly()
    {
        (string file, _) = RecordedRun("replay-seconds");
        JsonElement r = Report(Path.GetDirectoryName(file)!, "--headless", "--replay", file, "--seconds", "2");
        Assert.Equal(120, r.GetProperty("frames").GetInt64()); // 2 s of the recorded 1/60 s frames
    }

    /// <summary>Ways a recording can be spoiled, each with what the one-line error must say.</summary>
    public static TheoryData<string, string> Spoiled => new()
    {
        { "empty", "is empty" },
        { "text", "is not a Hauler recording" },
        { "newer version", "is format version 3; this build plays versions 1-2" },
        { "header byte", "has a damaged header" },
        { "frame byte", "is damaged at frame" },
        { "cut in the header", "is cut off inside its header" },
        { "unknown level", "is for level 99, which this build does not have" },
        { "unknown input", "holds input 'gamepad.z' that this build does not know" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void Replay_OfASpoiledFile_EndsWithOneLineAndCode1(string how, string message)
    {
        (string file, _) = RecordedRun("spoiled");
        byte[] good = File.ReadAllBytes(file);
        // Splits the file in two: the header lies before this index and the frames start at it.
        // The cases below aim at one side or the other.
        int headerEnd = HeaderEnd(good);
        string bad = Path.Combine(Path.GetDirectoryName(file)!, "bad.rec");
        // Byte changes leave the stored checksums as they were, while the last two cases go
        // through Rewrap, which encodes a valid header, so that the unknown level or input itself
        // must be what is refused. The seed case steps 8 bytes from the opening quote: six for the
        // quoted name, one for the colon, one into the value. The frame case hits the middle of
        // the frames: with a header end of 400 and a length of 1000, byte 700.
        byte[] data = how switch
        {
            "empty" => [],
            "text" => Encoding.UTF8.GetBytes("level 2, drive a bit\n"),
            "newer version" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"version\":2,", "\"version\":3,")),
            "header byte" => Flip(good, good.AsSpan().IndexOf("\"seed\""u8) + 8),
            "frame byte" => Flip(good, headerEnd + (good.Length - headerEnd) / 2),
            "cut in the header" => good[..(headerEnd / 2)],
            "unknown level" => Rewrap(good, headerEnd, h => h with { Level = 99, ForcedLevel = 99 }),
            "unknown input" => Rewrap(good, headerEnd, h => h with { Channels = [.. h.Channels, "gamepad.z"] }),
            _ => null!,
        };
        // In the missing case data is null and nothing is written, so the replay is pointed at a
        // path that does not exist.
        if (how != "missing") File.WriteAllBytes(bad, data);

        var r = Replay(bad);
        Assert.Equal(1, r.ExitCode);
        string[] lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A stack trace or a second message would add lines, so the count also proves that the
        // failure was handled and not just thrown out of the process.
        Assert.True(lines.Length == 1, $"one line expected, got: {r.StdErr}");
        Assert.Contains(message, lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Hauler: the recording '", lines[0], StringComparison.Ordinal);
    }

    /// <summary>One short recording for the cases that only need a file to guard (each gets a copy of it).</summary>
    static readonly Lazy<byte[]> Shared = new(() => File.ReadAllBytes(RecordedRun("shared").File));

    // Spellings of the recording's own path: another route to the same name, and other names for the same file.
    [Theory]
    [InlineData("--record", "dot")]
    [InlineData("--trace", "dot")]
    [InlineData("--report", "dot")]
    [InlineData("--record", "symlink")]
    [InlineData("--trace", "symlink")]
    [InlineData("--report", "symlink")]
    [InlineData("--record", "hardlink")]
    [InlineData("--report", "hardlink")]
    [InlineData("--record", "proc")]
    [InlineData("--trace", "proc")]
    public void Replay_WithAnOutputOverTheRecording_IsRefusedAndKeepsTheFile(string option, string spelling)
    {
        string dir = HaulerProcess.TempDir("over");
        string file = Path.Combine(dir, "keep.rec");
        // A fresh copy per case: if the refusal failed, only this copy would be overwritten and
        // the shared bytes would still be there to compare with.
        File.WriteAllBytes(file, Shared.Value);
        string again = Path.Combine(dir, "again.rec");
        // Comparing path strings would catch none of these spellings. Path.Combine keeps the "."
        // segment, the symlink's relative target is looked up from the link's own folder, and a
        // hard link is a second name with no target to follow. The proc path goes through the
        // working directory of whichever process opens it, hence a path relative to the temp
        // folder and not to the test's own directory.
        switch (spelling)
        {
            case "dot": again = Path.Combine(dir, ".", "keep.rec"); break;
            case "symlink": File.CreateSymbolicLink(again, "keep.rec"); break;
            case "hardlink": Assert.Equal(0, Link(file, again)); break;
            case "proc": again = "/proc/self/cwd/" + Path.GetRelativePath(Path.GetTempPath(), file); break; // the game runs in the temp folder
        }

        var r = Replay(file, option, again);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"{option} names the recording being replayed", r.StdErr, StringComparison.Ordinal);
        // The refusal must come before the output is opened, because opening for writing would
        // already have emptied the recording.
        Assert.Equal(Shared.Value, File.ReadAllBytes(file));
    }

    /// <summary>
    /// The C library's link call: it gives an existing file a second name and returns 0 on success,
    /// which the caller asserts so that a failed setup is not taken for a refusal.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link")]
    static extern int Link(string existing, string added);

    [Theory]
    [InlineData("--record")]
    [InlineData("--trace")]
    [InlineData("--report")]
    public void Replay_OfAMissingFile_LeavesTheOutputsAlone(string option)
    {
        // The recording is read and checked before any output is opened: a typo costs nothing.
        string dir = HaulerProcess.TempDir("typo");
        string kept = Path.Combine(dir, "keep.rec");
        // An existing file in the place of the output. Had the game opened its outputs first, this
        // one would be truncated by the time the missing recording was noticed.
        File.WriteAllBytes(kept, Shared.Value);

        var r = Replay(Path.Combine(dir, "typo.rec"), option, kept);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("typo.rec' cannot be read", r.StdErr, StringComparison.Ordinal);
        Assert.Equal(Shared.Value, File.ReadAllBytes(kept));
    }

    // The player's stores and the copies kept aside from them: an output over one would cost the player that file.
    [Theory]
    [InlineData("prefs.json", "--report")]
    [InlineData("window.json", "--trace")]
    [InlineData("progress.json", "--report")]
    [InlineData("roads.json", "--record")]
    [InlineData("prefs.json.corrupt", "--report")]
    public void Output_OverAFileOfTheDataFolder_IsRefusedAndKeepsIt(string file, string option)
    {
        string dir = HaulerProcess.TempDir("over-data");
        string path = Path.Combine(dir, file);
        File.WriteAllText(path, "{\"kept\": 1}");
        // The output path lies directly in the folder given as --data, which is what makes it one
        // of the game's own files; the run is kept short in case it is not refused.
        var r = HaulerProcess.Run(["--headless", "--seconds", "0.3", "--data", dir, option, path], NoDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"{option} names {file} of the data folder", r.StdErr, StringComparison.Ordinal);
        Assert.Equal("{\"kept\": 1}", File.ReadAllText(path));
    }

    [Fact]
    public void TwoOutputsOnOneFile_AreRefused()
    {
        string dir = HaulerProcess.TempDir("two-outputs");
        string report = Path.Combine(dir, "out.json");
        // The link is made before out.json exists, so it dangles when the game starts. The two
        // options must be seen as one file from where the link leads, since there is no file yet
        // whose identity could be compared.
        File.CreateSymbolicLink(Path.Combine(dir, "link.json"), "out.json");
        var r = HaulerProcess.Run(["--headless", "--seconds", "0.5", "--data", dir, "--trace", report, "--report", Path.Combine(dir, "link.json")], NoDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--trace and --report name the same file", r.StdErr, StringComparison.Ordinal);
    }

    // Inputs that are not recordings the game made, refused before they are read (a device never ends, a pipe
    // nobody writes to never answers, a huge file would be read whole).
    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("huge", "is 67108865 bytes, more than the 64 MiB such a file may hold")]
    [InlineData("version string", "has a damaged header")]
    [InlineData("version null", "has a damaged header")]
    [InlineData("giant window", "has a damaged header")]
    [InlineData("zero window", "has a damaged header")]
    [InlineData("length byte", "is damaged at frame")]
    public void Replay_OfSomethingNotARecording_EndsWithOneLineAndCode1(string what, string message)
    {
        string dir = HaulerProcess.TempDir("not-a-recording");
        string path = Path.Combine(dir, "in.rec");
        byte[] good = Shared.Value;
        int headerEnd = HeaderEnd(good);
        // The first four cases are refused for what the path is or how large it is, the others for
        // what the file holds. Those others start from the good recording, so a single change is
        // left to blame.
        switch (what)
        {
            case "/dev/zero": path = what; break;
            // C# has no octal literals: 0x1B6 is 438, which is 0666 in octal, read and write for
            // everyone before the umask is applied. No writer opens the pipe, so a game that tried
            // to read it would hang until the time limit.
            case "fifo": Assert.Equal(0, MkFifo(path, 0x1B6)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge":
                // The good recording comes first, so the header is in order and only the size can
                // be at fault. SetLength stretches the file to one byte over the limit: 64 × 1024
                // × 1024 + 1 = 67108865, the number in the expected message.
                using (var f = new FileStream(path, FileMode.Create)) { f.Write(good); f.SetLength(ReplayTape.MaxFileBytes + 1); }
                break;
            case "version string": File.WriteAllBytes(path, Rekeyed(good, "\"version\":2,", "\"version\":\"2\",")); break;
            case "version null": File.WriteAllBytes(path, Rekeyed(good, "\"version\":2,", "\"version\":null,")); break;
            // Rewrap makes a matching checksum for the changed header, so it is the range of the
            // width that must be judged, not damage to the bytes. The zero case below tries the
            // other end.
            case "giant window": File.WriteAllBytes(path, Rewrap(good, headerEnd, h => h with { WindowWidth = int.MaxValue })); break;
            case "zero window": File.WriteAllBytes(path, Rewrap(good, headerEnd, h => h with { WindowWidth = 0 })); break;
            case "length byte":
                // Works on a copy because good is the shared array, and a changed byte in it would
                // spoil the tests that run afterwards.
                byte[] bad = (byte[])good.Clone();
                int at = headerEnd;
                // Steps over 100 frame records to stand on the start of the next one. Damage this
                // far in shows that lengths are checked along the way and not only at the first
                // frame.
                for (int frame = 0; frame < 100; frame++) // to the 101st frame's length
                {
                    // Reading moves the index past the length itself; the next line then skips the
                    // payload and the two bytes that close a record. A length byte of 5 at 400
                    // leaves the index at 401, and 401 + 5 + 2 puts the next record at 408.
                    Assert.True(RecordingFormat.TryReadVarUInt(bad, ref at, out uint len));
                    at += (int)len + 2;
                }
                // In the usual variable-length encoding the top bit says that another byte
                // follows, so a length of 0x05 becomes 0x85 and the reader takes payload bytes
                // into the length.
                bad[at] |= 0x80;
                File.WriteAllBytes(path, bad);
                break;
        }

        var r = Replay(path);
        Assert.Equal(1, r.ExitCode);
        string[] lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"one line expected, got: {r.StdErr}");
        Assert.Contains(message, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Replay_OfARecordingWithControlCharactersInItsBuild_PrintsThemEscapedAndShort()
    {
        string path = Path.Combine(HaulerProcess.TempDir("build-text"), "b.rec");
        byte[] good = Shared.Value;
        // The escape and bell characters would act on a terminal if printed raw. The 5 << 20
        // letters after them add about five million characters, still well under the size limit,
        // so the file is accepted and the text reaches the message.
        File.WriteAllBytes(path, Rewrap(good, HeaderEnd(good), h => h with { Build = "\u001b[2J\u0007evil" + new string('x', 5 << 20) }));

        var r = Replay(path);
        // A recording from another build still plays, hence exit code 0. The failure text is
        // capped because stderr could hold the whole five million characters.
        Assert.True(r.ExitCode == 0, r.StdErr.Length > 2000 ? r.StdErr[..2000] : r.StdErr);
        Assert.DoesNotContain('\u001b', r.StdErr);
        Assert.DoesNotContain('\u0007', r.StdErr);
        // The doubled backslashes stand for real ones: the output must show the six characters of
        // the escape as text, not the control character.
        Assert.Contains("made by build \\u001b[2J\\u0007evil", r.StdErr, StringComparison.Ordinal);
        Assert.All(r.StdErr.Split('\n'), line => Assert.True(line.Length < 500, $"a {line.Length}-character line"));
    }

    /// <summary>
    /// The C library's mkfifo, which creates a named pipe and returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    static extern int MkFifo(string path, int mode);

    // Outputs that take no bytes: the run says so in one line, still ends with its report, and exits 6.
    [Theory]
    [InlineData("--record", "could not write the recording '/dev/full'")]
    [InlineData("--trace", "stopped writing the trace '/dev/full'")]
    public void OutputOnAFullDisk_IsSaid_AndTheReportStillWritten(string option, string message)
    {
        string dir = HaulerProcess.TempDir("full");
        string report = Path.Combine(dir, "r.json");
        // On Linux /dev/full opens normally and then fails writes with "no space left on device",
        // so the error turns up in the middle of the run and not at its start.
        var r = HaulerProcess.Run(["--headless", "--seconds", "8", "--press", "ready", "--level", "2", "--data", dir, option, "/dev/full", "--report", report], NoDisplay);
        Assert.Equal(6, r.ExitCode);
        Assert.Contains(message, r.StdErr, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text, so its absence shows that the failure
        // was reported as a message.
        Assert.DoesNotContain("   at ", r.StdErr, StringComparison.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // 8 seconds at 60 frames a second: the run went on to its full length after the output had
        // failed.
        Assert.Equal(480, doc.RootElement.GetProperty("frames").GetInt64());
    }

    /// <summary>
    /// Swaps text inside a recording without touching the rest. Latin-1 maps every byte to one
    /// character and back, so the binary frames survive the round trip, which UTF-8 would not
    /// promise.
    /// </summary>
    static byte[] Rekeyed(byte[] good, string from, string to)
    {
        // The header's checksum comes after the version is read: a changed version is judged on its own.
        string text = Encoding.Latin1.GetString(good);
        // Replace does nothing when the text is absent; without this check a changed header layout
        // would leave the recording good and the case would fail for a misleading reason.
        Assert.Contains(from, text, StringComparison.Ordinal);
        return Encoding.Latin1.GetBytes(text.Replace(from, to));
    }

    [Fact]
    public void Replay_OfATruncatedFile_PlaysItsWholeFramesAndSaysSo()
    {
        (string file, JsonElement recorded) = RecordedRun("truncated");
        byte[] good = File.ReadAllBytes(file);
        string cut = Path.Combine(Path.GetDirectoryName(file)!, "cut.rec");
        // A record ends with two bytes after its payload, so three bytes cut off both of them and
        // one more. Only the last frame is lost: of 540 frames 539 remain to be played.
        File.WriteAllBytes(cut, good[..^3]); // inside the last frame's record
        string report = Path.Combine(Path.GetDirectoryName(file)!, "cut.json");

        var r = Replay(cut, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        long frames = recorded.GetProperty("frames").GetInt64();
        Assert.Contains($"is cut off inside a frame; replaying its {frames - 1} whole frames", r.StdErr, StringComparison.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(frames - 1, doc.RootElement.GetProperty("frames").GetInt64());
    }

    [Fact]
    public void RecordingOfAKilledRun_Replays()
    {
        string dir = HaulerProcess.TempDir("killed");
        string file = Path.Combine(dir, "run.rec"), report = Path.Combine(dir, "r.json");
        // Practically endless, so the run cannot finish by itself. Leaving the using block
        // disposes the process, which ends it, and only then does the replay below open the file.
        using (HaulerProcess.Running game = HaulerProcess.Start(["--headless", "--autoplay", "careful", "--seconds", "100000",
                   "--data", Path.Combine(dir, "data"), "--record", file], NoDisplay))
        {
            // Killed (SIGKILL, nothing of the process runs after it) once well into its run.
            var until = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < until && !game.HasExited && (!File.Exists(file) || new FileInfo(file).Length < 40_000)) Thread.Sleep(50);
            // The wait also ends when the game exits or after 90 seconds. An exit is caught here,
            // since a recording closed in good order would prove nothing about a kill; too short a
            // file is caught by the frame count at the end.
            Assert.False(game.HasExited, "the run should still be going when it is killed");
        }

        var r = Replay(file, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // The recording must reach the disk while the game plays. If frames were held in memory
        // until the end, the kill would leave few or none.
        Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 1000, "the frames written before the kill should replay");
    }

    [Fact]
    public void Replay_LeavesTheDataFolderUntouchedAndUnlocked()
    {
        (string file, _) = RecordedRun("untouched");
        string dir = HaulerProcess.TempDir("player-data");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"levelnumber\": 7, \"TotalCoins\": 1234}");
        Directory.CreateDirectory(Path.Combine(dir, "recordings"));
        // A second, empty folder for the environment variable, so that a replay that ignored the
        // option and fell back to the environment would show up in the snapshot too.
        string other = HaulerProcess.TempDir("player-data-env");
        // Lists both folders as text, sorted because the file system promises no order. Files
        // carry their write time and content, so even a rewrite with the same bytes is noticed.
        // Folders and the lock file are listed by path alone: the lock is held open without
        // sharing, and reading it would throw.
        string Snapshot() => string.Join("\n", new[] { dir, other }.SelectMany(d => Directory.EnumerateFileSystemEntries(d, "*", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) && Path.GetFileName(p) != ".hauler.lock" ? $"{p} {File.GetLastWriteTimeUtc(p).Ticks} {Convert.ToHexString(File.ReadAllBytes(p))}" : p));
        // A game playing on the folder meanwhile holds its lock: a replay has no business there, so it still runs.
        using var held = new FileStream(Path.Combine(dir, ".hauler.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // Taken after the lock file is opened, because opening creates it; a snapshot from before
        // would lack that path and differ from the later one.
        string before = Snapshot();

        // Both ways a run finds its data folder: the option and the environment.
        var r = HaulerProcess.Run(["--headless", "--replay", file, "--data", dir],
            new Dictionary<string, string?>(NoDisplay) { ["HAULER_DATA"] = other });
        Assert.True(r.ExitCode == 0, r.StdErr);
        // Now the folder with the held lock comes from the environment alone, so this run too must
        // start without asking for the lock.
        r = HaulerProcess.Run(["--headless", "--replay", file], new Dictionary<string, string?>(NoDisplay) { ["HAULER_DATA"] = dir });
        Assert.True(r.ExitCode == 0, r.StdErr);

        Assert.Equal(before, Snapshot());
    }

    [Theory]
    [InlineData("--press", "ready")]
    [InlineData("--retap", "1")]
    [InlineData("--level", "2")]
    public void Parse_ReplayWithLiveInputOrLevel_IsRefused(string option, string value)
    {
        Assert.False(HaulerCommandLine.TryParse(["--replay", "x.rec", option, value], out _, out var errors));
        // A single error has to name both options, so that the user sees which two do not go
        // together.
        Assert.Contains(errors, e => e.Contains("--replay", StringComparison.Ordinal) && e.Contains(option, StringComparison.Ordinal));
    }

    [DisplayFact]
    public void WindowedRecording_ReplaysHeadlessToTheWindowsStateHash()
    {
        string dir = HaulerProcess.TempDir("window-record");
        string file = Path.Combine(dir, "w.rec"), report = Path.Combine(dir, "r.json");
        // The run has no NoDisplay, because it needs the real display. Press and retap give it
        // scripted input, so there is driving to record.
        var w = HaulerProcess.Run(["--level", "4", "--press", "ready", "--retap", "1.3", "--seconds", "15", "--record", file, "--report", report,
            "--data", Path.Combine(dir, "data")]);
        Assert.True(w.ExitCode == 0, $"exit {w.ExitCode}: {w.StdErr}");
        using JsonDocument windowed = JsonDocument.Parse(File.ReadAllText(report));
        // Makes sure a window was really used; otherwise this would only compare two headless
        // runs, which another test does already.
        Assert.False(windowed.RootElement.GetProperty("headless").GetBoolean());

        JsonElement replayed = Report(dir, "--headless", "--replay", file);
        Assert.Equal(windowed.RootElement.GetProperty("stateHash").GetString(), replayed.GetProperty("stateHash").GetString());
        Assert.Equal(windowed.RootElement.GetProperty("frames").GetInt64(), replayed.GetProperty("frames").GetInt64());
        // Two runs in which nothing happened would also agree on their hash, so the truck's
        // position must show that the recorded input took effect.
        Assert.True(replayed.GetProperty("truck").GetProperty("z").GetSingle() > -20f, "the recorded drive should have moved the truck");
    }

    /// <summary>
    /// Gives the index of the first byte after the header, found by decoding it, so the tests need
    /// not know how long a header is. It is meant for good recordings only.
    /// </summary>
    static int HeaderEnd(byte[] data)
    {
        RecordingFormat.DecodeHeader(data, out int end);
        return end;
    }

    /// <summary>
    /// Returns a damaged copy and leaves the given array whole. XOR with a value other than zero
    /// cannot leave a byte as it was: 0x31, for example, becomes 0x6B.
    /// </summary>
    static byte[] Flip(byte[] data, int at)
    {
        byte[] copy = (byte[])data.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>The same frames under a rewritten (and properly checksummed) header.</summary>
    static byte[] Rewrap(byte[] data, int headerEnd, Func<RecordingHeader, RecordingHeader> change) =>
        [.. RecordingFormat.EncodeHeader(change(RecordingFormat.DecodeHeader(data, out _))), .. data[headerEnd..]];
}

/// <summary>Generated roads on the command line: generate, a table of its lines validated, swept, played and replayed.</summary>
public class GeneratedRoadTests
{
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Generate_WritesProvenLines_ThatReadAsALevelTable_ForValidateQaAndARun()
    {
        string dir = HaulerProcess.TempDir("generate");
        string file = Path.Combine(dir, "roads.txt");
        // Four jobs share the search, and the process gets 300 seconds instead of the usual limit.
        // The file written here feeds the three commands that follow.
        var g = HaulerProcess.Run(["generate", "--seed", "1", "--difficulty", "2", "--count", "2", "--jobs", "4", "--out", file], NoDisplay, timeoutSeconds: 300);
        Assert.True(g.ExitCode == 0, $"exit {g.ExitCode}: {g.StdOut} {g.StdErr}");
        string[] lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        // A line holds the name, the piece list, and then the results of the proof. The list
        // starts with 0, has at least one piece in the middle and ends with 4,5; the careful
        // driver must have made 3 of 3, while the win share is counted out of 12. "Road-d2-s1
        // 0,1,4,5 careful=3/3 win=0.75 (9/12) time=30.0s proof=2.0s" would match.
        foreach (string line in lines)
            Assert.Matches(@"^Road-d2-s\d+ 0(,\d+)+,4,5 careful=3/3 win=\d\.\d\d \(\d+/12\) time=\d+\.\ds proof=\d+\.\ds$", line);
        Assert.Contains("2 of 2 level(s) proven", g.StdErr, StringComparison.Ordinal);

        // The file is passed on as generated, so the table reader has to accept the result fields
        // that follow the pieces.
        var v = HaulerProcess.Run(["validate", "--table", file], NoDisplay);
        Assert.True(v.ExitCode == 0, $"exit {v.ExitCode}: {v.StdOut}");
        Assert.Contains("2 level(s) of roads.txt", v.StdOut, StringComparison.Ordinal);

        string qa = Path.Combine(dir, "qa");
        var q = HaulerProcess.Run(["qa", "--table", file, "--levels", "2", "--jobs", "2", "--out", qa], NoDisplay, timeoutSeconds: 300);
        Assert.True(q.ExitCode == 0, $"exit {q.ExitCode}: {q.StdOut} {q.StdErr}");

        // Played as it stands: row 2 of the file, reported as a generated line.
        string report = Path.Combine(dir, "run.json");
        // The 600 seconds are game time, 36 000 frames at 60 a second, while the 300 are real
        // time. Played headless, the run has to get through its frames faster than a player would
        // see them.
        var r = HaulerProcess.Run(["--headless", "--table", file, "--level", "2", "--autoplay", "careful", "--runs", "1", "--seed", "1",
            "--seconds", "600", "--data", Path.Combine(dir, "data"), "--report", report], NoDisplay, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement info = doc.RootElement.GetProperty("levelInfo");
        Assert.Equal("generated", info.GetProperty("source").GetString());
        // Levels count from 1 and the array from 0, so level 2 is lines[1]. The part after the
        // first space is the piece list, without name and results.
        Assert.Equal(lines[1].Split(' ')[1], info.GetProperty("line").GetString());
        // The proof claimed that a careful driver gets through, and a separate run with that
        // driver bears it out.
        Assert.Equal("complete", doc.RootElement.GetProperty("runs")[0].GetProperty("result").GetString());
    }

    [Fact]
    public void ARunOfATableFile_IsRecordedWithItsTable_AndReplaysToTheSameState()
    {
        string dir = HaulerProcess.TempDir("table-replay");
        string table = Path.Combine(dir, "t.txt");
        // A hand-written line with only a name and pieces. It must be reported as authored below,
        // whereas the generator's own lines in the test above count as generated.
        File.WriteAllText(table, "Mine 0,1,15,2,3,4,5\n");
        string rec = Path.Combine(dir, "run.rec"), first = Path.Combine(dir, "a.json"), again = Path.Combine(dir, "b.json");
        var a = HaulerProcess.Run(["--headless", "--table", table, "--level", "1", "--press", "ready", "--seconds", "20", "--seed", "3",
            "--data", Path.Combine(dir, "data"), "--record", rec, "--report", first], NoDisplay);
        Assert.True(a.ExitCode == 0, a.StdErr);
        File.Delete(table); // the recording must not need it
        var b = HaulerProcess.Run(["--headless", "--replay", rec, "--report", again], NoDisplay);
        Assert.True(b.ExitCode == 0, b.StdErr);
        using JsonDocument ra = JsonDocument.Parse(File.ReadAllText(first)), rb = JsonDocument.Parse(File.ReadAllText(again));
        // With the table deleted, these pieces can only have come out of the recording.
        Assert.Equal("0,1,15,2,3,4,5", rb.RootElement.GetProperty("levelInfo").GetProperty("line").GetString());
        Assert.Equal("authored", rb.RootElement.GetProperty("levelInfo").GetProperty("source").GetString());
        Assert.Equal(ra.RootElement.GetProperty("stateHash").GetString(), rb.RootElement.GetProperty("stateHash").GetString());
    }

    [Fact]
    public void TheRoadOfTheDay_IsTheSameLevel_WhateverTheNumberOfJobs()
    {
        string[] lines = new[] { "1", "4" }.Select(jobs =>
        {
            // No seed or difficulty is given; both must follow from the date alone, or players
            // would not get the same road.
            var r = HaulerProcess.Run(["generate", "--daily", "2027-01-04", "--jobs", jobs], NoDisplay, timeoutSeconds: 300);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            return r.StdOut.Trim();
        }).ToArray();
        // The seed is the date with its dashes taken out.
        Assert.StartsWith("Road-d3-s20270104 0,", lines[0], StringComparison.Ordinal); // a Monday: difficulty 3
        // Only the piece lists are compared, not the figures printed after them. Work split over
        // several jobs may finish in another order, and that must not change which road is chosen.
        Assert.Equal(lines[0].Split(' ')[1], lines[1].Split(' ')[1]);
    }

    [Fact]
    public void ABadSharedRoadToStartOn_EndsWithItsMessage()
    {
        // Only piece 99 is wrong: the word in front and the 0 and 4,5 at the ends have the form of
        // a good road, so the message must be about the piece.
        var r = HaulerProcess.Run(["--headless", "--road", "HAULER 0,1,99,4,5", "--seconds", "1", "--data", HaulerProcess.TempDir("bad-road")], NoDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("piece 99, which this game does not have", r.StdErr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "generate", "--difficulty", "3" }, "--seed")]
    [InlineData(new[] { "generate", "--daily", "2027-13-01" }, "--daily expects a date")]
    [InlineData(new[] { "generate", "--daily", "2027-01-03", "--seed", "4" }, "excludes --seed")]
    [InlineData(new[] { "generate", "--seed", "1", "--difficulty", "11" }, "--difficulty expects 1 to 10")]
    [InlineData(new[] { "generate", "--seed", "x", "--difficulty", "3" }, "--seed expects a whole number")]
    [InlineData(new[] { "generate", "--seed", "1", "--difficulty", "3", "--count", "0" }, "--count expects 1 to 100")]
    [InlineData(new[] { "--table", "/no/such/table.txt", "--headless", "--seconds", "1" }, "there is no file")]
    public void BadGenerateOrTableArguments_AreRefusedWithWhatIsWrong(string[] args, string expected)
    {
        var r = HaulerProcess.Run(args, NoDisplay);
        Assert.NotEqual(0, r.ExitCode);
        // Both streams are searched together, so a case does not depend on which one a command
        // uses for its errors.
        Assert.Contains(expected, r.StdErr + r.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void ALevelBeyondATableFile_IsRefused()
    {
        string table = Path.Combine(HaulerProcess.TempDir("table-rows"), "t.txt");
        File.WriteAllText(table, "A 0,1,4,5\nB 0,2,4,5\n");
        // Parsing already reads the table, so the level can be checked against its rows before a
        // game starts. With two rows, level 2 is the last one accepted and 3 the first refused.
        Assert.True(HaulerCommandLine.TryParse(["--table", table, "--level", "2"], out RunOptions ok, out _));
        Assert.Equal(2, ok.Table!.Rows);
        Assert.False(HaulerCommandLine.TryParse(["--table", table, "--level", "3"], out _, out var errors));
        Assert.Contains(errors, e => e.Contains("from 1 to 2 (the rows of", StringComparison.Ordinal));
        // Beyond the shipped table's ten rows is fine when the table given has them.
        File.WriteAllText(table, string.Concat(Enumerable.Range(1, 12).Select(i => $"L{i} 0,1,4,5\n")));
        // The same path now holds twelve rows, so this parse must read the file anew and take the
        // limit from it.
        Assert.True(HaulerCommandLine.TryParse(["--table", table, "--level", "12"], out _, out var none), string.Join("; ", none));
    }
}
