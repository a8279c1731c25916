namespace Hauler.Engine;

/// <summary>How the drive input works: held down to drive (the default), or one press to start and the next to let go.</summary>
public enum DriveMode { Hold, Toggle }

/// <summary>The size of the screens' text: as laid out, or larger for players who need it.</summary>
public enum TextSize { Normal, Large }

/// <summary>
/// The player's device settings, kept apart from the game's preference keys: the drive key, the music and
/// effects volumes, and the comfort options (drive mode, reduced motion, text size). The host loads them at start and stores them when <see cref="Version"/> moves; the game's
/// settings panel changes them. The volumes are the gains of the world's music and effects groups
/// (<see cref="AudioSystem.Music"/>, <see cref="AudioSystem.Effects"/>), set here as they change. One per world,
/// kept across scene loads.
/// </summary>
public sealed class PlayerSettings
{
    public const Key DefaultDriveKey = Key.W;

    readonly World _world;
    Key _driveKey = DefaultDriveKey;
    float _music = 1f, _effects = 1f;
    DriveMode _drive;
    bool _reducedMotion;
    TextSize _textSize;

    PlayerSettings(World world) => _world = world;

    /// <summary>The world's settings, created with the defaults on first use.</summary>
    public static PlayerSettings Of(World world) => world.GetOrAddSystem(static w => new PlayerSettings(w));

    /// <summary>Goes up by one with every change, so a host can tell when to store them.</summary>
    public int Version { get; private set; }

    /// <summary>The key that drives besides the up arrow. Default W; a key that <see cref="CanDrive"/> refuses is ignored.</summary>
    public Key DriveKey
    {
        get => _driveKey;
        set { if (CanDrive(value) && value != _driveKey) { _driveKey = value; Version++; } }
    }

    /// <summary>Music group gain, 0–1 (default 1), applied after each source's own volume.</summary>
    public float MusicVolume
    {
        get => _music;
        set
        {
            float v = Clamp(value);
            if (v == _music) return;
            _music = v;
            Version++;
            AudioSystem.Of(_world).Music.Gain = v;
        }
    }

    /// <summary>Effects group gain, 0–1 (default 1), applied after each source's own volume.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set
        {
            float v = Clamp(value);
            if (v == _effects) return;
            _effects = v;
            Version++;
            AudioSystem.Of(_world).Effects.Gain = v;
        }
    }

    /// <summary>Hold (default): the truck drives while the drive input is held. Toggle: a press starts driving and the
    /// next press lets go, for players who cannot hold a button.</summary>
    public DriveMode Drive
    {
        get => _drive;
        set { if (Enum.IsDefined(value) && value != _drive) { _drive = value; Version++; } }
    }

    /// <summary>No camera shake and calmer effects; what is drawn only, never the simulation.</summary>
    public bool ReducedMotion
    {
        get => _reducedMotion;
        set { if (value != _reducedMotion) { _reducedMotion = value; Version++; } }
    }

    /// <summary>The screens' text size; large draws every text larger (see <see cref="UISystem.LargeText"/>).</summary>
    public TextSize TextSize
    {
        get => _textSize;
        set
        {
            if (!Enum.IsDefined(value) || value == _textSize) return;
            _textSize = value;
            Version++;
            UISystem.Of(_world).LargeText = value == TextSize.Large;
        }
    }

    /// <summary>The names the settings files use: "hold"/"toggle", "normal"/"large".</summary>
    public static string NameOf(DriveMode m) => m == DriveMode.Toggle ? "toggle" : "hold";
    public static string NameOf(TextSize t) => t == TextSize.Large ? "large" : "normal";

    /// <summary>Reads a stored drive mode by its exact name; anything else is not one.</summary>
    public static bool TryParseDrive(string? name, out DriveMode mode)
    {
        mode = name switch { "hold" => DriveMode.Hold, "toggle" => DriveMode.Toggle, _ => (DriveMode)(-1) };
        if (Enum.IsDefined(mode)) return true;
        mode = DriveMode.Hold;
        return false;
    }

    /// <summary>Reads a stored text size by its exact name; anything else is not one.</summary>
    public static bool TryParseTextSize(string? name, out TextSize size)
    {
        size = name switch { "normal" => TextSize.Normal, "large" => TextSize.Large, _ => (TextSize)(-1) };
        if (Enum.IsDefined(size)) return true;
        size = TextSize.Normal;
        return false;
    }

    static float Clamp(float v) => float.IsFinite(v) ? Mathf.Clamp01(v) : 1f;

    /// <summary>Keys that already mean something are refused as the drive key: Esc and P pause, Tab, Enter and the
    /// modifiers move and press the focus ring, Space refills the loading bar, the arrows drive and slide the panels,
    /// F9 saves a recording, F11 toggles fullscreen.</summary>
    public static bool CanDrive(Key key) => key is not (Key.None or Key.Count or Key.Escape or Key.P or Key.Tab or Key.Enter
        or Key.Space or Key.Up or Key.Down or Key.F9 or Key.F11 or Key.LeftShift or Key.RightShift or Key.LeftAlt or Key.RightAlt
        or Key.LeftControl or Key.RightControl) && key > Key.None && key < Key.Count;

    /// <summary>Reads a stored drive key by its exact name ("W", "LeftBracket"). A list of names ("W, Up") or a number
    /// is not a key (though the enum parser would combine them into another one), nor is a key that cannot drive.</summary>
    public static bool TryParseDriveKey(string? name, out Key key)
    {
        key = DefaultDriveKey;
        if (string.IsNullOrEmpty(name) || !Enum.IsDefined(typeof(Key), name)) return false;
        Key parsed = Enum.Parse<Key>(name);
        if (!CanDrive(parsed)) return false;
        key = parsed;
        return true;
    }
}
