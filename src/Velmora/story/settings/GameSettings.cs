using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>How fast lines are typed and revealed.</summary>
public enum TextSpeed { Slow = 0, Normal = 1, Fast = 2 }

/// <summary>
/// The player's settings, kept in the preferences: music and effects volume, text speed, whether a tap shows a line
/// at once, fullscreen and the wake-up notifications. The language has its own key (<see cref="Localization"/>).
/// </summary>
public sealed class GameSettings
{
    public const string MusicVolumeKey = "Velmora.Settings.MusicVolume";
    public const string EffectsVolumeKey = "Velmora.Settings.EffectsVolume";
    public const string TextSpeedKey = "Velmora.Settings.TextSpeed";
    public const string TapToRevealKey = "Velmora.Settings.TapToReveal";
    public const string NotificationsKey = "Velmora.Settings.Notifications";
    /// <summary>The window's own key, also written when the window closes (F11 changes it too).</summary>
    public const string FullscreenKey = "Velmora.Window.Fullscreen";

    /// <summary>Switches the desktop window; set by the program when there is a window.</summary>
    public static Action<bool>? WindowFullscreen { get; set; }

    /// <summary>Raised after any setting changed.</summary>
    public event Action? Changed;

    public float MusicVolume
    {
        get => Math.Clamp(Prefs.GetFloat(MusicVolumeKey, 1f), 0f, 1f);
        set => Store(() => Prefs.SetFloat(MusicVolumeKey, Math.Clamp(value, 0f, 1f)));
    }

    public float EffectsVolume
    {
        get => Math.Clamp(Prefs.GetFloat(EffectsVolumeKey, 1f), 0f, 1f);
        set => Store(() => Prefs.SetFloat(EffectsVolumeKey, Math.Clamp(value, 0f, 1f)));
    }

    public TextSpeed TextSpeed
    {
        get => Prefs.GetInt(TextSpeedKey, (int)TextSpeed.Normal) is var v && Enum.IsDefined((TextSpeed)v) ? (TextSpeed)v : TextSpeed.Normal;
        set => Store(() => Prefs.SetInt(TextSpeedKey, (int)value));
    }

    public bool TapToReveal
    {
        get => Prefs.GetInt(TapToRevealKey, 1) != 0;
        set => Store(() => Prefs.SetInt(TapToRevealKey, value ? 1 : 0));
    }

    public bool Notifications
    {
        get => Prefs.GetInt(NotificationsKey, 1) != 0;
        set => Store(() => Prefs.SetInt(NotificationsKey, value ? 1 : 0));
    }

    public bool Fullscreen
    {
        get => Prefs.GetInt(FullscreenKey) == 1;
        set
        {
            Store(() => Prefs.SetInt(FullscreenKey, value ? 1 : 0));
            WindowFullscreen?.Invoke(value);
        }
    }

    /// <summary>What the typing indicator and the letter-by-letter reveal take, as a share of their written time.</summary>
    public float TimeScale => TextSpeed switch { TextSpeed.Slow => 1.5f, TextSpeed.Fast => 0.5f, _ => 1f };

    private void Store(Action write)
    {
        write();
        Prefs.Save();
        Changed?.Invoke();
    }
}
