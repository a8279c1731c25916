/*
 * Checks how an AudioSource starts, advances, mixes and ends its sound, seen through its own
 * properties and through the live voices of the world's AudioSystem. Most tests build a world with
 * WithSource, call the source, step the world with Frames and compare. A frame lasts 0.02 s, so
 * ten frames move a clip at pitch 1 by 0.2 s, and the expected times are worked out that way.
 * PlaybackTime follows only the clip begun by Play, while IsPlaying and Voices also cover
 * one-shots.
 */
namespace Hauler.Engine.Tests.Audio;

public class AudioSourceTests
{
    // One second of silence: only the clock matters here.
    static readonly AudioClip Second = new("second", new float[AudioClip.SampleRate]);
    /// <summary>
    /// A tenth of a second is five frames: a one-shot of it is still heard after two frames and
    /// gone after six.
    /// </summary>
    static readonly AudioClip Blip = new("blip", new float[AudioClip.SampleRate / 10]);

    static World WithSource(TempFolder data, out AudioSource source)
    {
        // A lambda can't capture an out parameter, so the source passes through this local and is
        // handed out once the scene is built.
        AudioSource? s = null;
        World w = TestWorld.WithScene(data, wd =>
        {
            s = wd.Add<AudioSource>("speaker");
            s.Clip = Second;
        });
        source = s!;
        return w;
    }

    /// <summary>
    /// At pitch p the second of sound lasts 50/p frames: 50, 25 and 100 for the three rows. Each
    /// row looks one frame before that and one after, which leaves the exact last frame open to
    /// rounding in the summed steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 49, 51)]
    [InlineData(2f, 24, 26)]
    [InlineData(0.5f, 99, 101)]
    public void AudioSource_ClipEndsByItselfAfterItsLengthOverPitch(float pitch, int stillPlaying, int ended)
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying, "playing once started");
        w.Frames(10);
        Assert.Equal(0.2f * pitch, s.PlaybackTime, 4);
        w.Frames(stillPlaying - 10);
        Assert.True(s.IsPlaying, $"still playing after {stillPlaying} frames");
        w.Frames(ended - stillPlaying);
        Assert.False(s.IsPlaying, $"ended after {ended} frames");
        // A clip that has run out reads as time 0, not as its full length, and gives up its voice.
        Assert.Equal(0f, s.PlaybackTime);
        Assert.Equal(0, AudioSystem.Of(w).Voices.Length);
    }

    [Fact]
    public void AudioSource_LoopWrapsAndKeepsPlaying()
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        s.Loop = true;
        s.Play();
        w.Frames(75); // 1.5 s
        Assert.True(s.IsPlaying, "a looping clip keeps playing");
        Assert.Equal(0.5f, s.PlaybackTime, 3);
        s.Loop = false; // the current pass is the last
        // Half a second, or 25 frames, is left of this pass, so 30 frames run past its end.
        w.Frames(30);
        Assert.False(s.IsPlaying, "ends at the end of the pass after looping is switched off");
    }

    [Fact]
    public void AudioSource_PlayRestartsFromTheBeginning()
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        s.Play();
        w.Frames(20);
        // The second Play replaces the first pass instead of layering over it: the time is back at
        // 0 before any frame runs, and one voice remains.
        s.Play();
        Assert.Equal(0f, s.PlaybackTime);
        w.Frames(5);
        Assert.Equal(0.1f, s.PlaybackTime, 4);
        Assert.Equal(1, AudioSystem.Of(w).Voices.Length);
    }

    [Fact]
    public void AudioSource_OneShotPlaysOverTheClipAndStopEndsBoth()
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        s.Play();
        w.Frames(10);
        s.PlayOneShot(Blip);
        s.PlayOneShot(Blip);
        w.Frames(2);
        Assert.Equal(0.24f, s.PlaybackTime, 4); // the clip goes on undisturbed
        // One voice for the clip and one for each PlayOneShot call; the same blip asked for twice
        // is not merged.
        Assert.Equal(3, AudioSystem.Of(w).Voices.Length);

        w.Frames(4); // the 0.1 s blips are over
        Assert.Equal(1, AudioSystem.Of(w).Voices.Length);
        Assert.True(s.IsPlaying, "the clip still plays after the blips");

        // A fresh blip gives Stop both kinds of voice to end, and both must be gone without a
        // frame in between.
        s.PlayOneShot(Blip);
        s.Stop();
        Assert.False(s.IsPlaying, "stop ends the clip and the one-shot");
        Assert.Equal(0, AudioSystem.Of(w).Voices.Length);
    }

    [Fact]
    public void AudioSource_ChangingTheClipStopsItButNotTheOneShots()
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        s.Play();
        s.PlayOneShot(Blip);
        s.Clip = Second; // the same clip: nothing changes
        Assert.Equal(2, AudioSystem.Of(w).Voices.Length);
        // A different clip takes effect at once: of the two voices only the blip's is left.
        s.Clip = Blip;
        Assert.Equal(0f, s.PlaybackTime);
        Assert.True(s.IsPlaying, "the one-shot goes on");
        Assert.Equal(1, AudioSystem.Of(w).Voices.Length);
    }

    [Fact]
    public void AudioSource_OneShotAloneCountsAsPlaying()
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        s.PlayOneShot(Blip);
        Assert.True(s.IsPlaying, "a one-shot alone is playing");
        Assert.Equal(0f, s.PlaybackTime); // no clip started by Play
        w.Frames(6);
        Assert.False(s.IsPlaying, "the one-shot ended");
    }

    /// <summary>
    /// The voice's volume is source volume times shot scale times listener volume, or 0 when muted.
    /// In the third row that is 0.5 * 0.5 * 0.4 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 1f, 1f)]
    [InlineData(0.5f, 1f, false, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, false, 0.4f, 0.1f)]
    [InlineData(1f, 1f, true, 1f, 0f)]      // muted keeps playing silently
    [InlineData(2f, 1f, false, 1f, 1f)]     // volume is clamped to 1
    public void AudioSource_VoiceVolumeCombinesSourceShotAndListener(float volume, float shotScale, bool mute, float listener, float expected)
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        AudioSystem.Of(w).ListenerVolume = listener;
        s.Volume = volume;
        s.Mute = mute;
        s.PlayOneShot(Blip, shotScale);
        w.Frames(1);
        // Play is not called here, so the one-shot's voice is the only one and sits at index 0.
        AudioVoice v = AudioSystem.Of(w).Voices[0];
        Assert.Equal(expected, v.Volume, 5);
        Assert.True(s.IsPlaying, "volume and mute do not stop playback");
        Assert.Equal(0.02f, v.Position, 5);
    }

    /// <summary>
    /// Values outside the range go to the nearer end. NaN has no nearer end, as it compares false
    /// with both, and must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(1.02f, 1f)]
    [InlineData(-0.03f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void AudioSource_VolumeStaysWithinZeroAndOne(float set, float expected)
    {
        var s = new AudioSource { Volume = set };
        Assert.Equal(expected, s.Volume);
    }

    [Fact]
    public void AudioSource_PauseHoldsPositionUntilUnpaused()
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        s.Play();
        w.Frames(10);
        s.Pause();
        w.Frames(10);
        Assert.False(s.IsPlaying, "a paused source is not playing");
        Assert.Equal(0.2f, s.PlaybackTime, 4);
        // The ten paused frames add nothing: 0.2 s before the pause and 0.1 s after it make 0.3 s.
        s.UnPause();
        w.Frames(5);
        Assert.True(s.IsPlaying, "playing again after unpausing");
        Assert.Equal(0.3f, s.PlaybackTime, 4);
    }

    /// <summary>
    /// The clip loops and the blip is only 0.06 s into its 0.1 s at the check, so neither can have
    /// ended by itself: an empty voice list has to come from the source going away.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void AudioSource_StopsWhenItGoesAway(string how)
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Blip);
        w.Frames(2);
        if (how == "disable") s.Enabled = false;
        else if (how == "deactivate") s.SceneObject.SetActive(false);
        else w.Destroy(s.SceneObject);
        w.Frames(1);
        Assert.Equal(0, AudioSystem.Of(w).Voices.Length);
        Assert.False(s.IsPlaying, "nothing plays once the source is gone");
    }

    [Fact]
    public void AudioSource_PlayOnAwakeStartsWhenEnabled()
    {
        using var data = new TempFolder();
        AudioSource? s = null;
        using World w = TestWorld.WithScene(data, wd =>
        {
            s = wd.Add<AudioSource>("music");
            s.Clip = Second;
            s.Loop = true;
            s.PlayOnAwake = true;
        });
        // No frame has run yet, so building the scene is enough to start the clip.
        Assert.True(s!.IsPlaying, "plays as soon as the scene is built");
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying, "plays again when re-enabled");
        Assert.Equal(0f, s.PlaybackTime);
    }

    /// <summary>
    /// Calls Play from inside a frame, where the other tests call it between frames.
    /// </summary>
    public sealed class PlaysOnFirstUpdate : SceneScript
    {
        public AudioSource? Source;
        bool _done;
        protected internal override void OnUpdate()
        {
            // Without this guard each update would restart the clip and its time would stay at 0.
            if (_done) return;
            _done = true;
            Source!.Play();
        }
    }

    [Fact]
    public void AudioSource_StartedDuringAFrameBeginsAdvancingOnTheNext()
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        s.SceneObject.AddComponent<PlaysOnFirstUpdate>().Source = s;
        w.Frames(1); // the script's first update starts the clip
        Assert.True(s.IsPlaying, "started by the script");
        // The frame that starts the clip adds nothing to it, so the five frames after it give 0.1
        // s, not 0.12 s.
        Assert.Equal(0f, s.PlaybackTime);
        w.Frames(5);
        Assert.Equal(0.1f, s.PlaybackTime, 4);
    }

    [Fact]
    public void AudioSource_SoundGoesOnUnderTimeScaleZero()
    {
        using var data = new TempFolder();
        World w = WithSource(data, out AudioSource s);
        // Scaled time stands still at 0, yet the clip still gains 0.02 s a frame.
        w.Time.TimeScale = 0f;
        s.Play();
        w.Frames(10);
        Assert.Equal(0.2f, s.PlaybackTime, 4);
    }
}
