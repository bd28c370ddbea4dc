using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The player's own options, kept in the preference store: volumes, display (fullscreen, vsync,
/// window size and place), comfort (fewer flashes) and the frame-rate readout. The desktop window
/// applies the display ones; the game reads the rest where it draws or plays.
/// </summary>
public static class PlayerOptions
{
    public const string VOLUME_MASTER = "volumeMaster";
    public const string VOLUME_SOUND = "volumeSound";
    public const string VOLUME_MUSIC = "volumeMusic";
    public const float VOLUME_MASTER_DEFAULT = 1f;
    public const float VOLUME_SOUND_DEFAULT = 1f;
    public const float VOLUME_MUSIC_DEFAULT = 0.7f;

    public const string FULLSCREEN = "fullscreen";
    public const string VSYNC = "vsync";
    public const string REDUCED_FLASHES = "reducedFlashes";
    public const string SHOW_FPS = "showFps";
    public const string WINDOW_WIDTH = "windowWidth";
    public const string WINDOW_HEIGHT = "windowHeight";
    public const string WINDOW_X = "windowX";
    public const string WINDOW_Y = "windowY";

    /// <summary>Raised after a display option (fullscreen, vsync) changed, for the window to apply it.</summary>
    public static event Action? onDisplayChanged;

    public static float GetVolume(string key) => Math.Clamp(Preferences.GetFloat(key, DefaultVolume(key)), 0f, 1f);

    public static float DefaultVolume(string key) => key switch
    {
        VOLUME_MUSIC => VOLUME_MUSIC_DEFAULT,
        VOLUME_SOUND => VOLUME_SOUND_DEFAULT,
        _ => VOLUME_MASTER_DEFAULT,
    };

    /// <summary>Stores a volume (clamped to 0..1), applies the volumes and saves.</summary>
    public static void SetVolume(string key, float value)
    {
        Preferences.SetFloat(key, Math.Clamp(float.IsFinite(value) ? value : DefaultVolume(key), 0f, 1f));
        AudioManager.ApplyVolumePreferences();
        Preferences.Save();
    }

    public static bool fullscreen => Preferences.GetInt(FULLSCREEN, 0) == 1;
    public static bool vsync => Preferences.GetInt(VSYNC, 1) == 1;
    public static bool reducedFlashes => Preferences.GetInt(REDUCED_FLASHES, 0) == 1;
    public static bool showFps => Preferences.GetInt(SHOW_FPS, 0) == 1;

    /// <summary>Multiplies the strength of hit flashes: a faint one when the player asked for fewer.</summary>
    public static float FlashStrength => reducedFlashes ? 0.25f : 1f;

    public static void SetFlag(string key, bool on)
    {
        if ((Preferences.GetInt(key, key == VSYNC ? 1 : 0) == 1) == on) return;
        Preferences.SetInt(key, on ? 1 : 0);
        Preferences.Save();
        if (key is FULLSCREEN or VSYNC) onDisplayChanged?.Invoke();
    }

    public static void Toggle(string key) => SetFlag(key, Preferences.GetInt(key, key == VSYNC ? 1 : 0) != 1);

    /// <summary>The window's last size and place, when one was stored and is plausible.</summary>
    public static bool TryGetWindow(out int x, out int y, out int width, out int height)
    {
        width = Preferences.GetInt(WINDOW_WIDTH, 0);
        height = Preferences.GetInt(WINDOW_HEIGHT, 0);
        x = Preferences.GetInt(WINDOW_X, int.MinValue);
        y = Preferences.GetInt(WINDOW_Y, int.MinValue);
        return width >= 320 && height >= 240 && width <= 16384 && height <= 16384;
    }

    public static void StoreWindow(int x, int y, int width, int height)
    {
        Preferences.SetInt(WINDOW_X, x);
        Preferences.SetInt(WINDOW_Y, y);
        Preferences.SetInt(WINDOW_WIDTH, width);
        Preferences.SetInt(WINDOW_HEIGHT, height);
        Preferences.Save();
    }

    public static void ResetClassState() => onDisplayChanged = null;
}
