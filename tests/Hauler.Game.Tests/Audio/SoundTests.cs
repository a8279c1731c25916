/*
 * Exercises the sound manager inside a started game: how its sources are wired, what its
 * operations play, and how volumes and pitches move over simulated time. Most tests start a
 * TestGame, step one frame, call the manager and then read the AudioSource state. Where the exact
 * starts matter, Record swaps in a backend that logs each voice as it begins. Reflection over the
 * manager's a_ fields ties tests to field names. The manager is found through a static, and the
 * music and sound toggles are static too; a changed toggle reaches the sources when CheckAllSounds
 * runs or the manager is enabled.
 */
using System.Reflection;
using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The sound manager in the real game scene: its sources and clips, the settings' muting, the fades,
/// coin pitches and the train pass-by.</summary>
public class SoundTests
{
    /// <summary>
    /// Null while no manager is registered, so a test that disables the manager has to keep its own
    /// reference.
    /// </summary>
    static SoundManagerScript SM => SoundManagerScript.staticscript!;

    /// <summary>Notes every voice the engine starts: when, on which source, at which pitch.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<(float time, AudioSource source, float pitch, bool oneShot)> Starts = new();
        readonly World _world;
        public RecordingBackend(World world) => _world = world;
        public string Name => "recorder";
        /// <summary>
        /// The pitch is copied at the moment of starting, because the manager changes the same
        /// source's Pitch between plays. The other callbacks can stay empty: whether something is
        /// still playing is asked of the AudioSource.
        /// </summary>
        public void Start(AudioVoice voice) => Starts.Add((_world.Time.Time, voice.Source!, voice.Source!.Pitch, voice.IsOneShot));
        public void Stop(AudioVoice voice) { }
        public void SetPaused(AudioVoice voice, bool paused) { }
        public void Update(AudioSystem audio) { }
    }

    /// <summary>
    /// Called after the scene's first frame, so that sounds started while the scene comes up are
    /// not in the list.
    /// </summary>
    static RecordingBackend Record(TestGame game)
    {
        var rec = new RecordingBackend(game.World);
        AudioSystem.Of(game.World).Backend = rec;
        return rec;
    }

    /// <summary>
    /// GetFields() returns public fields only, so the name prefix, the exact type and public
    /// visibility together decide what is checked.
    /// </summary>
    static IEnumerable<FieldInfo> SourceFields => typeof(SoundManagerScript).GetFields()
        .Where(f => f.FieldType == typeof(AudioSource) && f.Name.StartsWith("a_", StringComparison.Ordinal));

    // ---- the authored set ---------------------------------------------------------------------------------------

    [Fact]
    public void Scene_GivesEverySourceAnAudibleClipAndAGroup()
    {
        using var game = TestGame.Start();
        game.Step(1);
        var fields = SourceFields.ToList();
        // A deliberate count: adding or removing an a_ source means changing this number, which
        // also catches a field that stops matching the filter.
        Assert.Equal(23, fields.Count);
        foreach (FieldInfo f in fields)
        {
            var s = (AudioSource?)f.GetValue(SM);
            Assert.True(s is not null, $"{f.Name} is wired");
            // The pattern is false for a missing clip as well as for one of 0.05 s or less.
            Assert.True(s!.Clip is { Length: > 0.05f }, $"{f.Name} has a clip");
            Assert.InRange(s.Clip!.Peak, 0.05f, 1f);
            bool music = SM.allMusicSources.Contains(s), effect = SM.allSoundsSources.Contains(s);
            // Exclusive or: fails for a source in neither group, which no toggle would mute, and
            // for one in both.
            Assert.True(music ^ effect, $"{f.Name} belongs to exactly one group");
        }
        // Array equality includes order and length, so this pins the whole music group.
        Assert.Equal(new[] { SM.a_ingame, SM.a_resultmusic }, SM.allMusicSources);
        Assert.True(SM.a_ingame!.Loop, "the in-game tune loops");
        Assert.InRange(SM.a_ingame.Clip!.Length, 60f, 180f);
        Assert.True(SM.a_resultmusic!.Loop && SM.a_engine!.Loop && SM.a_road!.Loop, "the result music, engine and road sounds loop");
        // The reference volumes are matched to the sources by index, so the lengths must agree.
        Assert.Equal(SM.allMusicSources.Length, SM.musicref.Length);
        Assert.Equal(SM.allSoundsSources.Length, SM.soundref.Length);
    }

    [Theory]
    [InlineData(nameof(SoundManagerScript.ButtonSound), "a_button")]
    [InlineData(nameof(SoundManagerScript.InGameMusic), "a_ingame")]
    [InlineData(nameof(SoundManagerScript.carunlocked), "a_carunlocked")]
    [InlineData(nameof(SoundManagerScript.Chestbox), "a_chest")]
    [InlineData(nameof(SoundManagerScript.Crash), "a_crash")]
    [InlineData(nameof(SoundManagerScript.EngineDown), "a_engineShutdown")]
    [InlineData(nameof(SoundManagerScript.IngameCelebration), "a_ingameceleb")]
    [InlineData(nameof(SoundManagerScript.KeyCollect), "a_keycollection")]
    [InlineData(nameof(SoundManagerScript.LevelComplete), "a_levelcomplete")]
    [InlineData(nameof(SoundManagerScript.LevelFail), "a_levelfail")]
    [InlineData(nameof(SoundManagerScript.DailyBonus), "a_dailybonus")]
    [InlineData(nameof(SoundManagerScript.Progress), "a_progress")]
    [InlineData(nameof(SoundManagerScript.Upgrade), "a_upgrade")]
    [InlineData(nameof(SoundManagerScript.Coin), "a_coin")]
    [InlineData(nameof(SoundManagerScript.TrainHorn), "a_trainhorn")]
    [InlineData(nameof(SoundManagerScript.PolicesirenLoop), "a_police")]
    [InlineData(nameof(SoundManagerScript.CargoLost), "a_cargolost")]
    public void Operation_PlaysItsOwnSourceOnly(string operation, string sourceField)
    {
        using var game = TestGame.Start();
        game.Step(1);
        RecordingBackend rec = Record(game);
        // Type.EmptyTypes asks for the overload without parameters. A field name that no longer
        // exists makes the lookup on the next line return null and the test fail.
        typeof(SoundManagerScript).GetMethod(operation, Type.EmptyTypes)!.Invoke(SM, null);
        var source = (AudioSource)typeof(SoundManagerScript).GetField(sourceField)!.GetValue(SM)!;

        Assert.True(source.IsPlaying, $"{operation} plays {sourceField}");
        // The whole list is compared, so a second sound, or the same one started twice, fails too.
        Assert.Equal(new[] { source }, rec.Starts.Select(s => s.source));
    }

    [Fact]
    public void PoliceSiren_PlaysItsClipOnceOverTheLoop_AndSwitchesOff()
    {
        using var game = TestGame.Start();
        game.Step(1);
        RecordingBackend rec = Record(game);
        SM.PolicesirenLoop();
        SM.Policesiren();
        // The loop starts as an ordinary voice and the second call adds a one-shot on the same
        // source, leaving the loop running.
        Assert.Equal(new[] { false, true }, rec.Starts.Select(s => s.oneShot));
        SM.policesirenoff();
        Assert.False(SM.a_police!.IsPlaying);
    }

    [Fact]
    public void StarSound_PlaysAStepHigherForEachStar()
    {
        using var game = TestGame.Start();
        game.Step(1);
        RecordingBackend rec = Record(game);
        var pitches = new List<float>();
        // Pitch is read right after each call because the next star overwrites it. The steps are
        // eighths, 1 + 0.125 × i, which floats hold exactly, so no tolerance is needed.
        for (int i = 0; i < 3; i++) { SM.StarEarned(i); pitches.Add(SM.a_star!.Pitch); }
        Assert.Equal(new[] { 1f, 1.125f, 1.25f }, pitches);
        Assert.All(rec.Starts, s => Assert.Same(SM.a_star, s.source));
        Assert.Equal(3, rec.Starts.Count);
    }

    // ---- settings -----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void CheckAllSounds_MutesWholeGroupsByVolumeOnly(bool music, bool sounds)
    {
        using var game = TestGame.Start();
        game.Step(1);
        GameConstants.gameMusicStatus = music;
        GameConstants.gameSoundsStatus = sounds;

        // Changing the static flags alone does not touch the sources; this call applies them.
        SM.CheckAllSounds();

        // Compared without tolerance: the reference value must be given back as it was, not
        // recomputed.
        for (int i = 0; i < SM.allMusicSources.Length; i++) Assert.Equal(music ? SM.musicref[i] : 0f, SM.allMusicSources[i].Volume);
        for (int i = 0; i < SM.allSoundsSources.Length; i++) Assert.Equal(sounds ? SM.soundref[i] : 0f, SM.allSoundsSources[i].Volume);
        Assert.Contains(SM.soundref, v => v is > 0f and < 1f); // the effects keep their own levels, not full volume
        SM.Crash();
        Assert.True(SM.a_crash!.IsPlaying, "a muted source still plays, silently");
    }

    [Fact]
    public void Groups_PlayThroughTheirBuses_AndAToggleOffIsSilenceWhateverTheGains()
    {
        using var game = TestGame.Start();
        game.Step(1);
        AudioSystem audio = AudioSystem.Of(game.World);
        Assert.All(SM.allMusicSources, s => Assert.Same(audio.Music, s.Group));
        Assert.All(SM.allSoundsSources, s => Assert.Same(audio.Effects, s.Group));

        audio.Music.Gain = 1f;
        audio.Effects.Gain = 1f;
        GameConstants.gameMusicStatus = false;
        GameConstants.gameSoundsStatus = false;
        SM.CheckAllSounds();
        SM.InGameMusic();
        SM.PolicesirenLoop();
        SM.Coin();
        game.Step(2);
        // Without this, the loop below would pass with no voices at all. Muted sources must still
        // have voices, at volume 0.
        Assert.NotEmpty(audio.Voices.ToArray());
        foreach (AudioVoice v in audio.Voices) Assert.True(v.Volume == 0f, $"{v.Source!.SceneObject.Name} is silent with both toggles off");

        // Toggles on: the sliders scale each group without touching the sources' own volumes.
        GameConstants.gameMusicStatus = true;
        GameConstants.gameSoundsStatus = true;
        SM.CheckAllSounds();
        audio.Music.Gain = 0.5f;
        audio.Effects.Gain = 0.25f;
        game.RunFor(3f); // well past the coin's duck of the music
        // Single also requires exactly one voice for the source. The expected level is source
        // volume times group gain: a source at 0.6 under a gain of 0.25 gives 0.15.
        AudioVoice siren = audio.Voices.ToArray().Single(v => v.Source == SM.a_police);
        Assert.Equal(SM.a_police!.Volume * 0.25f, siren.Volume, 5);
        AudioVoice tune = audio.Voices.ToArray().Single(v => v.Source == SM.a_ingame);
        Assert.Equal(SM.a_ingame!.Volume * 0.5f, tune.Volume, 5);
        audio.Music.Gain = 1f;
        audio.Effects.Gain = 1f;
    }

    [Fact]
    public void ReferenceVolumes_AreTheSourcesOwnAtCreation_AndMutingGivesThemBack()
    {
        using var game = TestGame.Start();
        game.Step(1);
        SceneObject holder = game.World.CreateObject("OtherManager");
        holder.SetActive(false); // the builder fills the fields before the manager is created
        // The sources are children of the inactive holder, so they become active together with the
        // manager.
        AudioSource Src(float volume)
        {
            AudioSource a = game.World.CreateObject("src", holder.Transform).AddComponent<AudioSource>();
            a.Volume = volume;
            return a;
        }
        SoundManagerScript sm = holder.AddComponent<SoundManagerScript>();
        sm.allMusicSources = new[] { Src(0.35f) };
        sm.allSoundsSources = new[] { Src(0.2f), Src(0.65f) };
        // Both toggles are off before the manager wakes, which tests the order inside it:
        // references must be read before muting. The other way round they would be stored as 0 and
        // the volumes could not come back.
        GameConstants.gameMusicStatus = false;
        GameConstants.gameSoundsStatus = false;

        holder.SetActive(true);

        Assert.Equal(new[] { 0.35f }, sm.musicref);
        Assert.Equal(new[] { 0.2f, 0.65f }, sm.soundref);
        Assert.Equal(0f, sm.allMusicSources[0].Volume);
        Assert.All(sm.allSoundsSources, a => Assert.Equal(0f, a.Volume));

        GameConstants.gameMusicStatus = true;
        GameConstants.gameSoundsStatus = true;
        // Uses the stored references to undo the mute, each source returning to its own level.
        sm.CheckAllSounds();
        Assert.Equal(0.35f, sm.allMusicSources[0].Volume);
        Assert.Equal(new[] { 0.2f, 0.65f }, sm.allSoundsSources.Select(a => a.Volume));
    }

    // ---- fades --------------------------------------------------------------------------------------------------

    [Fact]
    public void FadeIn_StartsFromSilenceAndReachesFullVolumeInOneSecond()
    {
        using var game = TestGame.Start();
        game.Step(1);
        SM.a_ingame!.Stop();
        SM.FadeIn();
        // Two frames into a one-second climb the volume is still at most 0.05, about 0.04 at 0.02
        // s per frame. The later checks fall at about 0.54 s and 1.09 s, the last one past the
        // end, where it must be exactly 1.
        game.Step(2);
        Assert.True(SM.a_ingame.IsPlaying);
        Assert.InRange(SM.a_ingame.Volume, 0f, 0.05f);
        game.RunFor(0.5f);
        Assert.InRange(SM.a_ingame.Volume, 0.42f, 0.58f);
        game.RunFor(0.55f);
        Assert.Equal(1f, SM.a_ingame.Volume);
    }

    [Theory]
    [InlineData("start-screen fade-in")]
    [InlineData("run-start dip")]
    public void MusicSwitchedOffDuringAFade_StaysSilent(string fade)
    {
        using var game = TestGame.Start();
        if (fade == "start-screen fade-in") game.RunFor(1.6f + 0.3f); // loading, then 0.3 s into the 1 s climb
        else
        {
            game.RunUntilPlayOffered();
            game.PressDrive();
            game.RunFor(0.2f);
        }
        // Makes sure the switch really lands inside a fade; with the fade finished the test would
        // prove nothing.
        Assert.InRange(SM.a_ingame!.Volume, 0.05f, 0.95f); // mid-fade

        UIManager.instance!.Music();
        // Long enough for the interrupted fade to have run its course, so a routine still writing
        // the volume would show up as sound.
        game.RunFor(2f);

        // The toggle must also be stored in the preferences, not just applied to the running game.
        Assert.Equal(0, game.Prefs.GetInt(GameConstants.music));
        Assert.Equal(0f, SM.a_ingame.Volume);
    }

    // Each way the music dips: what sets it off, then checkpoints (seconds later, lowest and highest volume) that
    // end back at full volume. A script's dip goes on playing the tune; the Space key's fade-in restarts it.
    [Theory]
    [InlineData("FadeOut call", new[] { 0.25f, 0.4f, 0.6f, 0.27f, 0f, 0.08f, 0.55f, 1f, 1f })]
    [InlineData("first press", new[] { 0.45f, 0f, 0.3f, 0.7f, 1f, 1f })]
    [InlineData("Space key", new[] { 0.5f, 0.3f, 0.7f, 0.6f, 0f, 0.3f, 1.1f, 1f, 1f })]
    public void MusicDip_FallsAndComesBackToFullVolume(string cause, float[] checkpoints)
    {
        using var game = TestGame.Start();
        if (cause == "first press") game.RunUntilPlayOffered();
        else game.RunFor(1.6f + 1.2f); // loading, then the fade-in to full volume
        AudioSource music = SM.a_ingame!;
        Assert.Equal(1f, music.Volume);
        // Position in the tune before the dip, used at the end to tell playing on from restarting.
        float played = music.PlaybackTime;

        switch (cause)
        {
            case "FadeOut call": SM.FadeOut(); break;
            case "first press": game.PressDrive(); break;
            default:
                // The key is held for a single frame, so it counts as one press.
                game.World.Input.SetKey(Key.Space, true);
                game.Step(1);
                game.World.Input.SetKey(Key.Space, false);
                break;
        }
        // Reads the array in threes: wait, lowest, highest. The FadeOut case waits 0.25 s and
        // expects 0.4 to 0.6, waits 0.27 s more and expects at most 0.08, then 0.55 s more and
        // expects exactly 1. Waits add up, so changing one moves the later checkpoints.
        for (int i = 0; i < checkpoints.Length; i += 3)
        {
            game.RunFor(checkpoints[i]);
            Assert.InRange(music.Volume, checkpoints[i + 1], checkpoints[i + 2]);
            // After its 1 s wait the key's fade-in restarts the tune from silence; both routines then raise it together.
            if (cause == "Space key" && i == 3) Assert.InRange(music.PlaybackTime, 0f, 0.15f);
        }
        // The tune is at least a minute long and only a few seconds in, so it cannot have wrapped
        // round to a smaller position here.
        if (cause == "FadeOut call") Assert.True(music.PlaybackTime > played, "the tune went on playing through the dip");
    }

    // ---- coin pitches -------------------------------------------------------------------------------------------

    [Fact]
    public void CoinTicks_ClimbFromOneToTwoThenStay()
    {
        using var game = TestGame.Start();
        game.Step(1);
        RecordingBackend rec = Record(game);
        // All ticks come in one frame, with no time passing between them. The first is at pitch
        // 1.0, the eleventh at 2.0, and the remaining four stay at 2.0.
        for (int i = 0; i < 15; i++) SM.Coin();

        Assert.Equal(15, rec.Starts.Count);
        // A small tolerance, since repeated steps of 0.1 are not exact in floats.
        for (int i = 0; i < 15; i++)
            Assert.True(MathF.Abs(rec.Starts[i].pitch - (1f + 0.1f * Math.Min(i, 10))) < 1e-4f, $"tick {i + 1} at pitch {rec.Starts[i].pitch}");
    }

    [Fact]
    public void CoinChime_PlaysFiveTimesRisingEvery25Milliseconds()
    {
        using var game = TestGame.Start();
        // With 5 ms frames, 25 ms is five whole frames. A longer frame would round the gaps up and
        // blur the timing being measured.
        game.Host.FrameTime = 0.005f;
        game.Step(1);
        RecordingBackend rec = Record(game);
        SM.Coin(); // a tick before the chime does not change where the chime starts
        // Drops the tick just made, leaving the chime's own starts in the list.
        rec.Starts.Clear();

        SM.CoinWithPitch();
        // Five chimes span about 100 ms, so 200 ms leaves room for an unwanted sixth to show up in
        // the count.
        game.RunFor(0.2f);

        Assert.Equal(5, rec.Starts.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(MathF.Abs(rec.Starts[i].pitch - (1f + 0.1f * i)) < 1e-4f, $"chime {i + 1} at pitch {rec.Starts[i].pitch}");
            // Allows 25 ms, or one frame late at 30 ms.
            if (i > 0) Assert.InRange(rec.Starts[i].time - rec.Starts[i - 1].time, 0.024f, 0.031f);
        }
        // The pitch is raised after each play: the fifth chime sounds at 1.4 and the source is
        // left at 1.5.
        Assert.True(MathF.Abs(SM.a_coin!.Pitch - 1.5f) < 1e-4f);
    }

    // ---- trains -------------------------------------------------------------------------------------------------

    [Fact]
    public void TrainPassBy_BellStopsAtTwoSecondsEngineAtFour()
    {
        using var game = TestGame.Start();
        game.Step(1);
        SM.TrainSound();
        Assert.True(SM.a_train3d!.IsPlaying);
        Assert.True(SM.a_TrainCross!.IsPlaying);

        // The checks straddle each stop by about 0.05 s: at 1.95 and 2.05 s for the bell, at 3.95
        // and 4.05 s for the engine. The waits are cumulative.
        game.RunFor(1.95f);
        Assert.True(SM.a_TrainCross.IsPlaying);
        game.RunFor(0.1f);
        Assert.False(SM.a_TrainCross.IsPlaying, "the crossing bell stops after 2 s");
        Assert.True(SM.a_train3d.IsPlaying);
        game.RunFor(1.9f);
        Assert.True(SM.a_train3d.IsPlaying);
        game.RunFor(0.1f);
        Assert.False(SM.a_train3d.IsPlaying, "the engine stops after 4 s");
    }

    // ---- registration -------------------------------------------------------------------------------------------

    [Fact]
    public void Manager_RegistersWhenEnabledAndLeavesWhenDisabled()
    {
        using var game = TestGame.Start();
        game.Step(1);
        // Kept locally because the static becomes null as soon as the object is disabled.
        SoundManagerScript sm = SM;
        sm.SceneObject.SetActive(false);
        Assert.Null(SoundManagerScript.staticscript);
        // Changed while the manager is disabled and without calling CheckAllSounds, so zero
        // volumes afterwards can only come from enabling it.
        GameConstants.gameSoundsStatus = false;
        sm.SceneObject.SetActive(true);
        Assert.Same(sm, SoundManagerScript.staticscript);
        Assert.All(sm.allSoundsSources, s => Assert.Equal(0f, s.Volume)); // enabling applies the settings
    }
}
