/*
 * Runs a busy but unchanging screen frame by frame and checks that the managed heap is not touched
 * once it has settled. A scripted cycle of touches, a key, a one-shot sound and a pitch change
 * drives each tick, and the draw list is collected after it. A warm-up comes before the measured
 * run, and the closing checks prove that the measured frames did real work.
 */
using System.Numerics;

namespace Hauler.Engine.Tests.UI;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void SteadyFrame_WithUIInputAndAudio_AllocatesNothing()
    {
        using var data = new TempFolder();
        HoldButton? pedal = null;
        Button? pause = null;
        AudioSource? engine = null;
        AudioClip hum = AudioClip.Synthesize("hum", 0.5f, Synth.Saw(90f).Gain(0.3f));
        AudioClip blip = AudioClip.Synthesize("blip", 0.05f, Synth.Square(880f));
        World w = UITestScene.New(data, (wd, c) =>
        {
            wd.Widget("top bar", c, Vector2.Zero, new(0, 200), new(0, 1), new(1, 1), new(0.5f, 1)).AddComponent<Image>();
            for (int i = 0; i < 20; i++)
            {
                Image coin = wd.Panel("coin" + i, c, new(-400 + i * 40, 800), new(32, 32));
                coin.FillAmount = 0.5f;
                wd.Widget("label" + i, coin.Transform, Vector2.Zero, new(32, 32)).AddComponent<Text>().Value = "x";
            }
            SceneObject p = wd.Widget("pedal", c, new(300, -700), new(300, 300));
            p.AddComponent<Image>();
            pedal = p.AddComponent<HoldButton>();
            pause = wd.Widget("pause", c, new(-400, 800), new(120, 120)).AddComponent<Button>();
            engine = wd.Add<AudioSource>("engine");
            engine.Clip = hum;
            engine.Loop = true;
        });
        int clicks = 0;
        pause!.OnClick.Add(() => clicks++);
        engine!.Play();

        // Screen points of the pedal (x 345..495, y 755..905) and the pause button (x 40..100, y 50..110).
        Vector2 onPedal = new(420, 830), onPause = new(70, 80);
        // One list is reused for all frames, so its growth falls in the warm-up.
        var drawList = new List<UIDrawItem>();
        void Frame(int i)
        {
            // A cycle lasts 40 frames: the pedal is held for phases 0 to 14, and the pause button
            // is pressed at 20 and released at 22, giving one click.
            int phase = i % 40;
            if (phase == 0) w.Input.SetPointer(true, onPedal);
            if (phase == 15) w.Input.SetPointer(false, onPedal);
            if (phase == 20) w.Input.SetPointer(true, onPause);
            if (phase == 22) w.Input.SetPointer(false, onPause);
            w.Input.SetKey(Key.D, phase < 10);
            if (phase == 5) engine.PlayOneShot(blip);
            engine.Pitch = 1f + pedal!.inputValue;
            w.Tick(TestWorld.StepFrame);
            UISystem.Of(w).CollectDrawList(drawList); // as the front-end does each frame
        }

        // 200 frames are five whole cycles, so measuring starts at phase 0 with no pointer held.
        for (int i = 0; i < 200; i++) Frame(i); // warm up: caches, pools, lists at their sizes
        int clicksBefore = clicks;
        // The counter covers the current thread, so it has to be read on the thread that ticks the
        // world.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 400 frames / 40 per cycle = 10 clicks. The checks come after the second reading so that
        // their own allocations are not counted.
        Assert.Equal(10, clicks - clicksBefore); // the frames really did route touches
        Assert.True(engine.IsPlaying, "the engine sound loops throughout");
        Assert.Equal(1 + 2 * 20 + 1, drawList.Count); // bar, 20 coins with their labels, pedal; the pause button has no image
        Assert.Equal(0, allocated);
    }
}
