/*
 * Damages one small valid recording and checks what ReplayTape.Parse makes of the result. Small
 * records it through the real Recorder and returns the header end and frame ends, which the tests
 * use to aim cuts, bit flips and inserted bytes. Payload and Record build a frame whose check
 * matches, and Rewritten with Fnv a header whose checksum matches, so the reader has to judge the
 * content itself. Offsets and frame indexes here count from zero, while the messages count frames
 * from one. The byte layout is spelled out again in these helpers, so a change of format has to be
 * made here too.
 */
using System.Buffers.Binary;
using System.Text;
using Hauler.Desktop.Recording;
using Hauler.Engine;

namespace Hauler.Desktop.Tests;

/// <summary>
/// Recordings spoiled every way a disk, a transfer or a hand can spoil them, read in the process: a file cut at any
/// byte plays its whole frames (or is refused while still inside its header), and anything else that changed is
/// refused as damage — never another exception, never a frame made up.
/// </summary>
public class RecordingFuzzTests
{
    // ---- a small recording, made by the recorder ----------------------------------------------------------------

    const int Frames = 24;

    /// <summary>Four channels (a key, a touch, a float, a counter) changing now and then over 24 frames, and the
    /// offset where each frame's record ends.</summary>
    static (byte[] Data, int HeaderEnd, int[] FrameEnds) Small()
    {
        // The channels read these arrays and the captured counter, so the loop changes them in
        // place before each Frame call. Four channels are registered, which is why slot 9 in
        // CraftedFrames lies past them.
        var keys = new bool[2];
        var floats = new float[1];
        uint counter = 0;
        var channels = new InputChannels();
        channels.AddBool("key.w", keys, 0);
        channels.AddBool("touch.held", keys, 1);
        channels.AddFloat("touch.x", floats, 0);
        channels.Add("window.width", () => counter, v => counter = v);
        var recorder = new Recorder(new RecordingHeader { Level = 2, Seed = 7, WindowWidth = 540, WindowHeight = 960 }, channels);
        for (int f = 0; f < Frames; f++)
        {
            // Different periods make the channels change on different frames: the key is down on
            // frames 0, 1, 5, 6 and so on, the touch on 3, 10 and 17 alone.
            keys[0] = f % 5 < 2;
            keys[1] = f % 7 == 3;
            // Between multiples of three the old value is kept: 37.5 is set at frame 3 and still
            // stands at frames 4 and 5.
            floats[0] = f % 3 == 0 ? f * 12.5f : floats[0];
            if (f % 8 == 0) counter = 540u + (uint)f * 300u; // a change whose value takes two bytes
            // Frame 10 gets a long step of 0.25 s, so the frame times are not all alike.
            recorder.Frame(f == 10 ? 0.25f : 1f / 60f);
        }
        string file = Path.Combine(HaulerProcess.TempDir("fuzz"), "small.rec");
        recorder.SaveAs(file);
        byte[] data = File.ReadAllBytes(file);
        RecordingFormat.DecodeHeader(data, out int headerEnd);
        var ends = new List<int>();
        // Walks the records by their layout: a variable-length size, that many payload bytes, then
        // a two-byte check. The read moves the offset past the size, so a 4-byte payload whose
        // record starts at 100 has its size end at 101 and the record at 107.
        for (int at = headerEnd; at < data.Length;)
        {
            Assert.True(RecordingFormat.TryReadVarUInt(data, ref at, out uint len));
            at += (int)len + 2;
            ends.Add(at);
        }
        // Guards the walk above: if the layout drifted, the offsets every test relies on would no
        // longer land on 24 records.
        Assert.Equal(Frames, ends.Count);
        return (data, headerEnd, ends.ToArray());
    }

    /// <summary>
    /// The refusals allowed while no whole frame has been read; which one applies depends on how
    /// far the cut reaches.
    /// </summary>
    static readonly string[] HeaderRefusals =
        ["is not a Hauler recording", "is cut off inside its header", "has a damaged header", "holds no frames", "is cut off inside its first frame"];

    [Fact]
    public void CutAtEveryByte_PlaysTheWholeFramesBeforeTheCut_OrIsRefusedInsideTheHeader()
    {
        (byte[] data, int headerEnd, int[] ends) = Small();
        // Starts with the empty file and stops one byte short of the full one, which is parsed
        // separately at the end.
        for (int n = 0; n < data.Length; n++)
        {
            byte[] cut = data[..n];
            // An end offset is exclusive, so a frame is whole when its end is at or before the
            // cut. With ends at 107 and 114, a cut at 110 leaves one whole frame.
            int whole = ends.Count(e => e <= n);
            if (whole == 0)
            {
                var refused = Assert.Throws<RecordingException>(() => ReplayTape.Parse(cut));
                Assert.True(HeaderRefusals.Any(m => refused.Message.Contains(m, StringComparison.Ordinal)), $"cut at {n}: '{refused.Message}'");
                continue;
            }
            ReplayTape tape;
            // Turned into a test failure that names the cut, since the bare exception would not
            // say which of the many lengths was refused.
            try { tape = ReplayTape.Parse(cut); }
            catch (RecordingException e) { throw new Xunit.Sdk.XunitException($"cut at byte {n} of {data.Length} refused: {e.Message}"); }
            Assert.True(tape.FrameCount == whole, $"cut at {n}: {tape.FrameCount} frames, {whole} were whole");
            // A cut exactly on a frame's end leaves a file that looks complete, so only cuts
            // between ends are reported as truncated.
            Assert.True(tape.Truncated == !ends.Contains(n), $"cut at {n}: truncated {tape.Truncated}");
        }
        Assert.False(ReplayTape.Parse(data).Truncated);
    }

    [Fact]
    public void EveryBitFlipped_IsRefused()
    {
        (byte[] data, int headerEnd, _) = Small();
        var accepted = new List<string>();
        // Tries each single-bit change in header and frames alike, always on a fresh copy so the
        // flips don't add up. Only RecordingException counts as a refusal; another exception
        // escapes and fails the test. Accepted files are gathered first, so one failure can show
        // up to twenty of them.
        for (int at = 0; at < data.Length; at++)
            for (int bit = 0; bit < 8; bit++)
            {
                byte[] bad = (byte[])data.Clone();
                bad[at] ^= (byte)(1 << bit);
                try
                {
                    ReplayTape t = ReplayTape.Parse(bad);
                    accepted.Add($"byte {at} bit {bit} ({(at < headerEnd ? "header" : "frames")}): {t.FrameCount} frames, truncated {t.Truncated}");
                }
                catch (RecordingException) { } // refused, as it should be
            }
        Assert.True(accepted.Count == 0, "damaged files read as recordings:\n" + string.Join('\n', accepted.Take(20)));
    }

    [Fact]
    public void ByteOverwrittenInTheMiddle_IsDamage_NotACut()
    {
        // A length byte given its top bit (0x04 -> 0x84 in a field report): the frame then seems to reach past the end.
        (byte[] data, _, int[] ends) = Small();
        foreach (int frame in new[] { 5, 12, Frames - 1 })
        {
            byte[] bad = (byte[])data.Clone();
            // The end of the frame before is the first byte of this one, its size. The top bit
            // says another size byte follows, so payload bytes are taken for part of the size. For
            // the last frame this must still be told apart from a cut.
            bad[ends[frame - 1]] |= 0x80;
            var e = Assert.Throws<RecordingException>(() => ReplayTape.Parse(bad));
            Assert.Contains($"is damaged at frame {frame + 1}", e.Message, StringComparison.Ordinal);
        }
    }

    // ---- crafted frames, each with a correct check --------------------------------------------------------------

    public static TheoryData<string, byte[]> CraftedFrames => new()
    {
        { "length 0", [] },
        { "length 3", [1, 2, 3] },
        { "time NaN", Payload(float.NaN) },
        { "time negative", Payload(-1f) },
        { "time infinite", Payload(float.PositiveInfinity) },
        { "slot past the channels", Payload(1f / 60f, 9, 1) },
        { "slots out of order", Payload(1f / 60f, 2, 1, 1, 1) },
        { "a slot twice", Payload(1f / 60f, 1, 1, 1, 0) },
        { "value longer than 32 bits", [.. Payload(1f / 60f), 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "value cut inside the frame", [.. Payload(1f / 60f), 0, 0x80] },
        { "longer than any frame", [.. Payload(1f / 60f), .. new byte[80]] },
    };

    [Theory]
    [MemberData(nameof(CraftedFrames))]
    public void CraftedFrame_IsDamageAtThatFrame(string how, byte[] payload)
    {
        (byte[] data, _, int[] ends) = Small();
        // Three good frames come first, so the crafted one has index 3 and is reported as frame 4.
        // Its check is made for that index, leaving the payload as the thing to refuse.
        byte[] file = [.. data[..ends[2]], .. Record(3, payload), .. data[ends[2]..]];
        var e = Assert.Throws<RecordingException>(() => ReplayTape.Parse(file));
        Assert.True(e.Message.Contains("is damaged at frame 4", StringComparison.Ordinal), $"{how}: '{e.Message}'");
    }

    [Fact]
    public void LengthLongerThan32Bits_IsDamage()
    {
        (byte[] data, _, _) = Small();
        // Follows 24 whole frames, hence frame 25. Five size bytes carry seven bits each, 35 in
        // all, and the fifth still announces a sixth, which no 32-bit size needs. Lying at the end
        // of the file must not make it pass for a cut.
        byte[] file = [.. data, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        Assert.Contains("is damaged at frame 25", Assert.Throws<RecordingException>(() => ReplayTape.Parse(file)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a payload from the raw bits of the frame time, so NaN and infinity survive, followed
    /// by slot and value in turn: 2, 1, 1, 1 means slot 2 set to 1, then slot 1 set to 1.
    /// </summary>
    static byte[] Payload(float dt, params int[] slotValues)
    {
        var b = new List<byte>();
        var four = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(four, BitConverter.SingleToUInt32Bits(dt));
        b.AddRange(four);
        var v = new byte[5];
        // The five-byte buffer holds the longest 32-bit value and is reused; the slice copies just
        // the bytes written for this number.
        foreach (int x in slotValues) b.AddRange(v[..RecordingFormat.WriteVarUInt(v, (uint)x)]);
        return b.ToArray();
    }

    /// <summary>
    /// Wraps a payload as a full record: size, payload, then the check in little-endian order. The
    /// check depends on the index as well, so a record is valid only at the position it was made
    /// for.
    /// </summary>
    static byte[] Record(int index, byte[] payload)
    {
        var len = new byte[5];
        int n = RecordingFormat.WriteVarUInt(len, (uint)payload.Length);
        var check = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(check, RecordingFormat.FrameCheck(index, payload));
        return [.. len[..n], .. payload, .. check];
    }

    // ---- crafted headers, each properly checksummed ----------------------------------------------------------------

    /// <summary>Header JSON edits (a property replaced by raw JSON) and what reading them gives: null, read; else
    /// the start of the refusal.</summary>
    public static TheoryData<string, string, string?> CraftedHeaders => new()
    {
        { "version", "\"1\"", "has a damaged header" },
        { "version", "null", "has a damaged header" },
        { "version", "1.5", "has a damaged header" },
        { "version", "99999999999", "has a damaged header" },
        { "version", "3", "is format version 3" },
        { "level", "\"two\"", "has a damaged header" },
        { "seed", "1e400", "has a damaged header" },
        { "prefs", "[]", "has a damaged header" },
        { "prefs", "{\"levelnumber\":\"x\"}", "has a damaged header" },
        { "channels", "7", "has a damaged header" },
        { "window", "{\"width\":2147483648,\"height\":960,\"fullscreen\":false,\"headless\":true}", "has a damaged header" },
        { "window", "{\"width\":0,\"height\":960,\"fullscreen\":false,\"headless\":true}", "has a damaged header" },
        { "window", "{\"width\":540,\"height\":-5,\"fullscreen\":false,\"headless\":true}", "has a damaged header" },
        { "window", "{\"width\":16385,\"height\":960,\"fullscreen\":false,\"headless\":true}", "has a damaged header" },
        { "window", "{\"width\":16384,\"height\":960,\"fullscreen\":false,\"headless\":true}", null },
        { "settings", "{\"driveKey\":\"W, Up\",\"musicVolume\":100,\"effectsVolume\":100}", "has a damaged header" },
        { "settings", "{\"driveKey\":\"87\",\"musicVolume\":100,\"effectsVolume\":100}", "has a damaged header" },
        { "settings", "{\"driveKey\":\"Escape\",\"musicVolume\":100,\"effectsVolume\":100}", "has a damaged header" },
        { "settings", "{\"driveKey\":\"w\",\"musicVolume\":100,\"effectsVolume\":100}", "has a damaged header" },
        { "settings", "{\"driveKey\":\"E\",\"musicVolume\":100,\"effectsVolume\":100}", null }, // before the comfort options
        { "settings", "{\"driveKey\":\"E\",\"musicVolume\":100,\"effectsVolume\":100,\"drive\":\"toggle\",\"reducedMotion\":true,\"textSize\":\"large\"}", null },
        { "settings", "{\"driveKey\":\"E\",\"musicVolume\":100,\"effectsVolume\":100,\"drive\":\"sticky\"}", "has a damaged header" },
        { "settings", "{\"driveKey\":\"E\",\"musicVolume\":100,\"effectsVolume\":100,\"drive\":1}", "has a damaged header" },
        { "settings", "{\"driveKey\":\"E\",\"musicVolume\":100,\"effectsVolume\":100,\"reducedMotion\":\"yes\"}", "has a damaged header" },
        { "settings", "{\"driveKey\":\"E\",\"musicVolume\":100,\"effectsVolume\":100,\"textSize\":\"LARGE\"}", "has a damaged header" },
        { "build", "\"\\u001b[2J\\u0007 evil\"", null },
        { "build", "[1]", "has a damaged header" },
    };

    [Theory]
    [MemberData(nameof(CraftedHeaders))]
    public void CraftedHeader_IsReadOrRefusedWithOneMessage(string property, string json, string? refusal)
    {
        (byte[] data, int headerEnd, _) = Small();
        byte[] file = [.. Rewritten(data, headerEnd, property, json), .. data[headerEnd..]];
        if (refusal is null)
        {
            // An accepted header must also leave the frames after it readable, so all 24 are
            // counted.
            ReplayTape tape = ReplayTape.Parse(file);
            Assert.Equal(Frames, tape.FrameCount);
            return;
        }
        var e = Assert.Throws<RecordingException>(() => ReplayTape.Parse(file));
        Assert.StartsWith(refusal, e.Message, StringComparison.Ordinal);
    }

    /// <summary>The header with one property's value replaced, newline and checksum made anew.</summary>
    internal static byte[] Rewritten(byte[] data, int headerEnd, string property, string json)
    {
        // The header is the magic, a newline, the JSON, a newline and a four-byte checksum. The
        // body therefore starts one past the magic and stops five bytes before the header's end.
        int start = RecordingFormat.Magic.Length + 1;
        string body = Encoding.UTF8.GetString(data, start, headerEnd - 4 - 1 - start);
        var node = System.Text.Json.Nodes.JsonNode.Parse(body)!.AsObject();
        // Replaces the whole value, so an object such as the settings loses the fields the new
        // JSON leaves out. The text null parses to a null node and is written as JSON null.
        node[property] = System.Text.Json.Nodes.JsonNode.Parse(json);
        byte[] newBody = Encoding.UTF8.GetBytes(node.ToJsonString());
        byte[] header = [.. Encoding.ASCII.GetBytes(RecordingFormat.Magic + "\n"), .. newBody, (byte)'\n', 0, 0, 0, 0];
        // Fills the four zero bytes reserved above. The checksum covers the JSON alone, without
        // the magic or the newlines.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(header.Length - 4), Fnv(newBody));
        return header;
    }

    /// <summary>
    /// 32-bit FNV-1a: XOR the byte in, then multiply, with the product wrapping at 32 bits. It has
    /// to agree with the reader's checksum; the CraftedHeaders rows that expect a successful read
    /// would fail if it did not.
    /// </summary>
    static uint Fnv(byte[] bytes)
    {
        uint h = 2166136261u;
        foreach (byte b in bytes) h = (h ^ b) * 16777619u;
        return h;
    }
}
