using System.Collections;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Owns every audio source of the game: the in-game music and one source per sound effect. Other scripts ask it
/// by name to play a sound. It applies the music and sound settings by muting whole groups of sources (by volume,
/// so muted sources still play silently), fades the in-game music and raises the pitch of coin ticks coin by coin.
/// </summary>
public class SoundManagerScript : SceneScript
{
    /// <summary>Highest coin-tick pitch; the ticks climb to it in steps of <see cref="PitchStep"/>.</summary>
    public const float MaxPitch = 2f;
    public const float PitchStep = 0.1f;

    public AudioSource? a_button;
    public AudioSource? a_ingame;
    public AudioSource? a_carunlocked;
    public AudioSource? a_chest;
    public AudioSource? a_crash;
    public AudioSource? a_dailybonus;
    public AudioSource? a_engineShutdown;
    public AudioSource? a_ingameceleb;
    public AudioSource? a_keycollection;
    public AudioSource? a_levelcomplete;
    public AudioSource? a_levelfail;
    public AudioSource? a_progress;
    public AudioSource? a_trainhorn;
    public AudioSource? a_train3d;
    public AudioSource? a_upgrade;
    public AudioSource? a_coin;
    public AudioSource? a_TrainCross;
    public AudioSource? a_police;
    public AudioSource? a_cargolost;
    /// <summary>A star landing on the level-complete card.</summary>
    public AudioSource? a_star;
    /// <summary>The truck's engine, looping; <see cref="TruckSounds"/> sets its pitch and loudness.</summary>
    public AudioSource? a_engine;
    /// <summary>Tyres on the road, looping; <see cref="TruckSounds"/> sets its pitch and loudness.</summary>
    public AudioSource? a_road;
    /// <summary>The calm loop under the result screens; <see cref="ResultMusic"/> starts and stops it.</summary>
    public AudioSource? a_resultmusic;
    public AudioSource[] allMusicSources = Array.Empty<AudioSource>();
    public AudioSource[] allSoundsSources = Array.Empty<AudioSource>();
    public float[] musicref = Array.Empty<float>();
    public float[] soundref = Array.Empty<float>();

    public static SoundManagerScript? staticscript;

    public float cpitch = 1f;

    static readonly WaitForSeconds ChimeGap = new(0.025f);

    // ---- creation and registration ------------------------------------------------------------------------------

    // The volumes the scene gave each source are the ones the settings restore.
    protected override void OnCreate()
    {
        musicref = new float[allMusicSources.Length];
        for (int i = 0; i < allMusicSources.Length; i++) musicref[i] = allMusicSources[i].Volume;
        soundref = new float[allSoundsSources.Length];
        for (int i = 0; i < allSoundsSources.Length; i++) soundref[i] = allSoundsSources[i].Volume;
    }

    protected override void OnEnable()
    {
        staticscript ??= this;
        CheckAllSounds();
    }

    protected override void OnDisable()
    {
        if (staticscript is not null) staticscript = null;
    }

    // Developer shortcut: Space dips the music and fades it in again.
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Space))
        {
            StartRoutine(FadeOut(a_ingame!, 1f));
            StartRoutine(FadeIn(a_ingame!, 1f, 1f));
        }
    }

    // ---- settings -----------------------------------------------------------------------------------------------

    /// <summary>Music group at its reference volumes when music is on, silent otherwise; the same for the effects.</summary>
    public void CheckAllSounds()
    {
        bool music = GameConstants.gameMusicStatus;
        for (int i = 0; i < allMusicSources.Length; i++) allMusicSources[i].Volume = music ? musicref[i] : 0f;
        bool sounds = GameConstants.gameSoundsStatus;
        for (int i = 0; i < allSoundsSources.Length; i++) allSoundsSources[i].Volume = sounds ? soundref[i] : 0f;
    }

    // ---- music --------------------------------------------------------------------------------------------------

    public void InGameMusic() => a_ingame!.Play();

    public void StopIngame() => a_ingame!.Stop();

    /// <summary>The in-game music starts again from silence and rises to full volume over 1 s.</summary>
    public void FadeIn() => StartRoutine(FadeIn(a_ingame!, 1f, 0f));

    /// <summary>A dip: the in-game music falls silent over 0.5 s and comes back over 0.5 s, without restarting.</summary>
    public void FadeOut() => StartRoutine(FadeOut(a_ingame!, 0.5f));

    public IEnumerator FadeIn(AudioSource audioSource, float FadeTime, float time)
    {
        yield return new WaitForSeconds(time);
        audioSource.Play();
        audioSource.Volume = 0f;
        // The source's volume saturates at 1, so the climb ends exactly there.
        while (audioSource.Volume < 1f)
        {
            if (MutedMidFade(audioSource)) yield break;
            audioSource.Volume += Time.DeltaTime / FadeTime;
            yield return null;
        }
    }

    public IEnumerator FadeOut(AudioSource audioSource, float FadeTime)
    {
        float startVolume = audioSource.Volume;
        float written = startVolume;
        // A fade-in raising the same source meanwhile ends the fall: lowering it by the very step the other
        // routine raises it would hold the music near silence for good.
        while (audioSource.Volume > 0f && audioSource.Volume <= written)
        {
            if (MutedMidFade(audioSource)) yield break;
            audioSource.Volume -= startVolume * Time.DeltaTime / FadeTime;
            written = audioSource.Volume;
            yield return null;
        }
        while (audioSource.Volume < 1f)
        {
            if (MutedMidFade(audioSource)) yield break;
            audioSource.Volume += Time.DeltaTime / FadeTime;
            yield return null;
        }
    }

    // Music switched off while a fade runs: the toggle silenced the source, and the fade must not bring it back.
    bool MutedMidFade(AudioSource audioSource)
    {
        if (GameConstants.gameMusicStatus || Array.IndexOf(allMusicSources, audioSource) < 0) return false;
        audioSource.Volume = 0f;
        return true;
    }

    // ---- effects ------------------------------------------------------------------------------------------------

    public void ButtonSound() => a_button!.Play();
    public void carunlocked() => a_carunlocked!.Play();
    public void Chestbox() => a_chest!.Play();
    public void Crash() => a_crash!.Play();
    public void EngineDown() => a_engineShutdown!.Play();
    public void IngameCelebration() => a_ingameceleb!.Play();
    public void KeyCollect() => a_keycollection!.Play();
    public void LevelComplete() => a_levelcomplete!.Play();
    public void LevelFail() => a_levelfail!.Play();
    /// <summary>An animal has gone over the side.</summary>
    public void CargoLost() => a_cargolost?.Play();

    /// <summary>The star sound for the <paramref name="index"/>-th star (from 0), a step higher for each.</summary>
    public void StarEarned(int index)
    {
        if (a_star is null) return;
        a_star.Pitch = 1f + 0.125f * index;
        a_star.Play();
    }
    public void DailyBonus() => a_dailybonus!.Play();
    public void Progress() => a_progress!.Play();
    public void Upgrade() => a_upgrade!.Play();
    public void LevelUp() { }

    /// <summary>A coin tick, each one a step higher than the last until the pitch tops out.</summary>
    public void Coin()
    {
        a_coin!.Pitch = cpitch;
        a_coin.Play();
        if (cpitch <= MaxPitch) cpitch += PitchStep;
    }

    public void CoinWithPitch() => StartRoutine(buttonpitch());

    // Five quick coin plays of rising pitch for a payout.
    IEnumerator buttonpitch()
    {
        a_coin!.Pitch = 1f;
        for (int i = 0; i < 5; i++)
        {
            a_coin.Play();
            if (a_coin.Pitch <= MaxPitch) a_coin.Pitch += PitchStep;
            yield return ChimeGap;
        }
    }

    // ---- trains and sirens --------------------------------------------------------------------------------------

    public void TrainHorn() => a_trainhorn!.Play();

    /// <summary>A train passing: engine and crossing bell together; the bell stops after 2 s, the engine after 4 s.</summary>
    public void TrainSound()
    {
        a_train3d!.Play();
        a_TrainCross!.Play();
        CallLater("TrainSoundStop", 2f);
        CallLater("trainEngineSound", 4f);
    }

    public void TrainSoundStop() => a_TrainCross!.Stop();

    public void trainEngineSound() => a_train3d!.Stop();

    public void Policesiren() => a_police!.PlayOneShot(a_police.Clip);

    public void PolicesirenLoop() => a_police!.Play();

    public void policesirenoff() => a_police!.Stop();
}
