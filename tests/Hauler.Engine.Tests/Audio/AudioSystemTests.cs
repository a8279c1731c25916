/*
 * Checks what AudioSystem asks of its backend and how it manages the voice pool. WithSource
 * installs the system on a chosen backend before loading a scene with one source; playing that
 * source makes the system call Start, Stop and SetPaused, and each stepped frame calls Update. One
 * test backend records these calls and another fails on Start, so both the order of calls and the
 * fallback can be observed.
 */
namespace Hauler.Engine.Tests.Audio;

public class AudioSystemTests
{
    static readonly AudioClip Second = new("second", new float[AudioClip.SampleRate]);

    /// <summary>
    /// Writes each call as a line of text, so a test can compare a whole sequence at once.
    /// Positions keep at most two decimals: 0.2 s reads "at 0.2" and the beginning "at 0".
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public int Updates;
        /// <summary>
        /// Overwritten on each Update, so it ends up holding the voice count of the last frame.
        /// </summary>
        public int LiveSeen;
        public string Name => "recording";
        public void Start(AudioVoice v) => Calls.Add($"start {v.Clip!.Name} at {v.Position:0.##}");
        public void Stop(AudioVoice v) => Calls.Add($"stop {v.Clip!.Name}");
        public void SetPaused(AudioVoice v, bool paused) => Calls.Add((paused ? "pause " : "resume ") + v.Clip!.Name);
        public void Update(AudioSystem audio) { Updates++; LiveSeen = audio.Voices.Length; }
    }

    /// <summary>
    /// Only Start throws, so the failure appears when a sound is first played and not while the
    /// world is being built.
    /// </summary>
    sealed class BrokenBackend : IAudioBackend
    {
        public string Name => "broken";
        public void Start(AudioVoice v) => throw new IOException("device gone");
        public void Stop(AudioVoice v) { }
        public void SetPaused(AudioVoice v, bool paused) { }
        public void Update(AudioSystem audio) { }
    }

    static World WithSource(TempFolder data, IAudioBackend backend, out AudioSource source)
    {
        AudioSource? s = null;
        World w = TestWorld.New(data);
        w.AddSystem(new AudioSystem(w, backend));
        w.RegisterScene(0, wd => { s = wd.Add<AudioSource>("speaker"); s.Clip = Second; });
        w.LoadSceneNow(0);
        source = s!;
        return w;
    }

    [Fact]
    public void AudioSystem_TellsTheBackendWhatStartsPausesAndStops()
    {
        using var data = new TempFolder();
        var backend = new RecordingBackend();
        World w = WithSource(data, backend, out AudioSource s);
        s.Play();
        w.Frames(5);
        s.Pause();
        s.UnPause();
        s.Play(); // restart: the old voice stops before the new one starts
        w.Frames(60);
        // The last stop comes from the clip running out: it lasts 50 frames and 60 are stepped
        // after the restart.
        Assert.Equal(new[] { "start second at 0", "pause second", "resume second", "stop second", "start second at 0", "stop second" }, backend.Calls);
        // One Update for each of the 5 + 60 frames, including those after the last voice has
        // ended.
        Assert.Equal(65, backend.Updates);
        Assert.Equal(0, backend.LiveSeen);
    }

    [Fact]
    public void AudioSystem_SwitchingBackendMovesLiveVoicesOver()
    {
        using var data = new TempFolder();
        World w = WithSource(data, new NullAudioBackend(), out AudioSource s);
        s.Play();
        w.Frames(10);
        var backend = new RecordingBackend();
        // The new backend gets a Start for the live voice at its current position, 10 frames or
        // 0.2 s in, so the sound does not begin again from 0.
        AudioSystem.Of(w).Backend = backend;
        Assert.Equal(new[] { "start second at 0.2" }, backend.Calls);
    }

    /// <summary>
    /// The exception from Start must not reach the caller of Play. The system swaps in the silent
    /// backend, and the voice keeps its place and goes on advancing.
    /// </summary>
    [Fact]
    public void AudioSystem_BrokenBackendFallsBackToSilence()
    {
        using var data = new TempFolder();
        World w = WithSource(data, new BrokenBackend(), out AudioSource s);
        s.Play();
        w.Frames(10);
        Assert.True(s.IsPlaying, "playback state goes on without a device");
        Assert.Equal(0.2f, s.PlaybackTime, 4);
        Assert.IsType<NullAudioBackend>(AudioSystem.Of(w).Backend);
        Assert.True(TestWorld.Logged("device gone"), "the failure should be logged once");
    }

    [Fact]
    public void AudioSystem_FullPoolGivesTheNewestOneShotTheOldestSlot()
    {
        using var data = new TempFolder();
        World w = WithSource(data, new NullAudioBackend(), out AudioSource s);
        s.Loop = true;
        s.Play(); // the clip itself is never stolen
        // With M slots, the looping clip takes one and M + 1 shots compete for the other M - 1, so
        // exactly two shots must give way: shot0 and shot1. No frame is stepped, so no slot is
        // freed by a sound ending.
        var clips = new AudioClip[AudioSystem.MaxVoices + 1];
        for (int i = 0; i < clips.Length; i++) clips[i] = new AudioClip("shot" + i, new float[AudioClip.SampleRate]);
        for (int i = 0; i < clips.Length; i++) s.PlayOneShot(clips[i]);

        ReadOnlySpan<AudioVoice> voices = AudioSystem.Of(w).Voices;
        Assert.Equal(AudioSystem.MaxVoices, voices.Length);
        var names = new HashSet<string>();
        foreach (AudioVoice v in voices) names.Add(v.Clip!.Name);
        Assert.Contains("second", names);
        Assert.DoesNotContain("shot0", names);
        Assert.DoesNotContain("shot1", names);
        Assert.Contains("shot2", names);
        Assert.Contains("shot" + AudioSystem.MaxVoices, names);
    }
}
