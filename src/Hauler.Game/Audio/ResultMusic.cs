using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// A calm loop under the level-complete and level-failed screens, so they do not fall silent: it starts once the
/// screen's jingles have ended, rises over <see cref="FadeInTime"/>, and fades out and stops when the screen goes.
/// The loop is a music-group source of the sound manager; its volume is the reference volume × the fade with music
/// on, and 0 with music off, so the music setting applies to it as to the in-game tune.
/// </summary>
public sealed class ResultMusic : SceneScript
{
    public const float FadeInTime = 2f, FadeOutTime = 0.4f;
    /// <summary>Seconds of quiet after the jingles before the loop comes in.</summary>
    public const float Gap = 0.4f;
    public const int LevelCompleteScreen = GameView.CompleteScreen, LevelFailedScreen = GameView.FailedScreen;

    public SoundManagerScript? sounds;

    int _ref = -1;
    float _quiet, _fade;
    bool _on;

    protected override void OnStart()
    {
        if (sounds is not null) _ref = Array.IndexOf(sounds.allMusicSources, sounds.a_resultmusic);
    }

    protected override void OnUpdate()
    {
        AudioSource? loop = sounds?.a_resultmusic;
        if (loop is null) return;
        float dt = Time.UnscaledDeltaTime;

        bool shown = ResultShown();
        if (!shown) { _quiet = 0f; _on = false; }
        else if (!_on)
        {
            _quiet = JinglePlaying() ? 0f : _quiet + dt;
            if (_quiet >= Gap) { _on = true; _fade = 0f; loop.Play(); }
        }

        _fade = _on ? MathF.Min(1f, _fade + dt / FadeInTime) : MathF.Max(0f, _fade - dt / FadeOutTime);
        if (!_on && _fade <= 0f)
        {
            if (loop.IsPlaying) loop.Stop();
            return;
        }
        float reference = _ref >= 0 ? sounds!.musicref[_ref] : 1f;
        loop.Volume = GameConstants.gameMusicStatus ? reference * _fade : 0f;
    }

    bool ResultShown() => GameView.ShownScreen(World) is LevelCompleteScreen or LevelFailedScreen;

    bool JinglePlaying()
    {
        SoundManagerScript s = sounds!;
        return Playing(s.a_levelcomplete) || Playing(s.a_levelfail) || Playing(s.a_ingameceleb) || Playing(s.a_progress);
    }

    static bool Playing(AudioSource? s) => s is not null && s.IsPlaying;
}
