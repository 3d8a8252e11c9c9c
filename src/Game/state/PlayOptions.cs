using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Particles;
using TidyRooms.Engine.UI;

namespace TidyRooms.State;

/// <summary>
/// How the player likes to play: untimed rooms, volumes, text size, reduced motion. Read from the
/// settings store every time, so a change made on the settings screen takes effect at once; every
/// change is saved at once.
/// </summary>
public static class PlayOptions
{
    public const string RelaxedKey = "Relaxed";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string LargeTextKey = "LargeText";
    public const string ReducedMotionKey = "ReducedMotion";
    /// <summary>The player's language: a catalogue code ("de", "pt-BR") or "auto" to follow the desktop.</summary>
    public const string LanguageKey = "Language";
    public const string AutomaticLanguage = "auto";
    /// <summary>A choosable action's key is kept under "Key" + the action ("KeyPause", "KeyMoveLeft"), by its name ("K", "Space").</summary>
    public const string KeyPrefix = "Key";

    /// <summary>How large the interface is drawn, in per cent: one of <see cref="InterfaceSizes"/>.</summary>
    public const string InterfaceSizeKey = "InterfaceSize";
    public static readonly int[] InterfaceSizes = [100, 125, 150];

    /// <summary>Large text scales every label by this much.</summary>
    public const float LargeTextScale = 1.25f;

    /// <summary>Raised after any option changes, with the key that changed.</summary>
    public static event Action<string>? Changed;

    /// <summary>Rooms have no countdown: the clock shows the time spent, nothing runs out and no stars are given.</summary>
    public static bool Relaxed
    {
        get => Prefs.GetInt(RelaxedKey, 0) == 1;
        set => SetInt(RelaxedKey, value ? 1 : 0);
    }

    /// <summary>Music volume, 0 to 100 %.</summary>
    public static int MusicVolume
    {
        get => Math.Clamp(Prefs.GetInt(MusicVolumeKey, 100), 0, 100);
        set => SetInt(MusicVolumeKey, Math.Clamp(value, 0, 100));
    }

    /// <summary>Effects volume, 0 to 100 %.</summary>
    public static int EffectsVolume
    {
        get => Math.Clamp(Prefs.GetInt(EffectsVolumeKey, 100), 0, 100);
        set => SetInt(EffectsVolumeKey, Math.Clamp(value, 0, 100));
    }

    public static bool LargeText
    {
        get => Prefs.GetInt(LargeTextKey, 0) == 1;
        set
        {
            SetInt(LargeTextKey, value ? 1 : 0);
            ApplyTextSize();
        }
    }

    /// <summary>
    /// The interface's size in per cent (buttons, pop-ups, the room's bar at the top, the pointer),
    /// 100 when nothing or something unreadable is stored (dropped with a warning).
    /// </summary>
    public static int InterfaceSize
    {
        get
        {
            if (!Prefs.HasKey(InterfaceSizeKey)) return 100;
            int size = Prefs.GetInt(InterfaceSizeKey, int.MinValue);
            if (Array.IndexOf(InterfaceSizes, size) >= 0) return size;
            Engine.Log.Warn(size == int.MinValue
                ? $"Settings: {InterfaceSizeKey} is not a whole number; it is dropped and 100 % is used"
                : $"Settings: {InterfaceSizeKey} {size} is not one of {string.Join(", ", InterfaceSizes)}; it is dropped and 100 % is used");
            Prefs.DeleteKey(InterfaceSizeKey);
            return 100;
        }
        set
        {
            if (Array.IndexOf(InterfaceSizes, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "not an interface size");
            SetInt(InterfaceSizeKey, value);
            ApplyInterfaceSize();
        }
    }

    /// <summary>The interface size as a factor (1, 1.25 or 1.5).</summary>
    public static float InterfaceFactor => InterfaceSize / 100f;

    /// <summary>Every piece of the interface and the pointer take the stored size (at start and on change).</summary>
    public static void ApplyInterfaceSize(Engine.Runtime? rt = null)
    {
        float f = InterfaceFactor;
        Ui.UiScale.ApplyAll();
        var runtime = rt ?? (Engine.Runtime.HasCurrent ? Engine.Runtime.Current : null);
        if (runtime != null) runtime.CursorScale = f;
    }

    /// <summary>Fewer particles, no shaking, no pulsing.</summary>
    public static bool ReducedMotion
    {
        get => Prefs.GetInt(ReducedMotionKey, 0) == 1;
        set
        {
            SetInt(ReducedMotionKey, value ? 1 : 0);
            ApplyMotion();
        }
    }

    /// <summary>
    /// The language the player chose, or null to follow the desktop (also when nothing or
    /// something unreadable is stored: that is dropped with a warning, and the game goes on).
    /// </summary>
    public static Ui.Language? Language
    {
        get
        {
            if (!Prefs.HasKey(LanguageKey)) return null;
            var code = Prefs.GetString(LanguageKey, "\0");
            if (code == AutomaticLanguage) return null;
            if (Ui.Languages.ByCode(code) is { } language) return language;
            Engine.Log.Warn(code == "\0"
                ? $"Settings: {LanguageKey} is not a text; it is dropped and the desktop's language is used"
                : $"Settings: {LanguageKey} \"{code}\" is not a language of the game; it is dropped and the desktop's language is used");
            Prefs.DeleteKey(LanguageKey);
            return null;
        }
        set
        {
            var code = value?.Code ?? AutomaticLanguage;
            if (Prefs.HasKey(LanguageKey) && Prefs.GetString(LanguageKey) == code) return;
            Prefs.SetString(LanguageKey, code);
            Prefs.Save();
            Changed?.Invoke(LanguageKey);
        }
    }

    /// <summary>Speaks the chosen language, or the desktop's; with a runtime its labels change at once.</summary>
    public static void ApplyLanguage(Engine.Runtime? rt = null) => Ui.Texts.Use(Language ?? Ui.Texts.DesktopLanguage, rt);

    /// <summary>Sets everything the engine takes from these options (at start and on change).</summary>
    public static void Apply()
    {
        ApplyTextSize();
        ApplyMotion();
        ApplyLanguage();
        ApplyKeys();
        ApplyInterfaceSize();
    }

    public static string KeySetting(Ui.KeyAction action) => KeyPrefix + action;

    /// <summary>
    /// Gives every action the key the player chose. A stored value that is no text, names no key
    /// or names a key another action has is dropped with a warning; that action keeps its default.
    /// </summary>
    public static void ApplyKeys()
    {
        var stored = new Dictionary<Ui.KeyAction, Engine.Input.Key>();
        foreach (var action in Ui.KeyBindings.Choosable)
        {
            var setting = KeySetting(action);
            if (!Prefs.HasKey(setting)) continue;
            var name = Prefs.GetString(setting, "\0");
            if (name != "\0" && Engine.Input.KeyNames.TryParse(name, out var k) && k is not (Engine.Input.Key.SecondaryClick or Engine.Input.Key.PadBack or Engine.Input.Key.PadStart))
            {
                stored[action] = k;
                continue;
            }
            DropKey(action, name == "\0" ? "is not a text" : $"\"{name}\" is not a key");
        }
        foreach (var (action, takenBy) in Ui.KeyBindings.ChooseAll(stored))
            DropKey(action, $"\"{Engine.Input.KeyNames.Name(stored[action])}\" is already {takenBy}'s key");
    }

    private static void DropKey(Ui.KeyAction action, string problem)
    {
        var setting = KeySetting(action);
        var fallback = Engine.Input.KeyNames.Name(Ui.KeyBindings.DefaultChoice[action]);
        Engine.Log.Warn($"Settings: {setting} {problem}; it is dropped and {fallback} is used");
        Prefs.DeleteKey(setting);
    }

    /// <summary>The player's key for an action, kept at once; false (nothing changes) when another action has it.</summary>
    public static bool ChooseKey(Ui.KeyAction action, Engine.Input.Key key)
    {
        if (!Ui.KeyBindings.Choose(action, key)) return false;
        var setting = KeySetting(action);
        var name = Engine.Input.KeyNames.Name(key);
        if (Prefs.HasKey(setting) && Prefs.GetString(setting) == name) return true;
        Prefs.SetString(setting, name);
        Prefs.Save();
        Changed?.Invoke(setting);
        return true;
    }

    /// <summary>Every key back to its default; the stored choices are forgotten.</summary>
    public static void ResetKeys()
    {
        Ui.KeyBindings.ResetChoices();
        foreach (var action in Ui.KeyBindings.Choosable) Prefs.DeleteKey(KeySetting(action));
        Prefs.Save();
        Changed?.Invoke(KeyPrefix);
    }

    /// <summary>A third of the particles, no pulsing and no decorative loops with reduced motion.</summary>
    public static void ApplyMotion()
    {
        bool reduced = ReducedMotion;
        ParticleEmitter.Density = reduced ? ReducedParticleShare : 1f;
        Animator.HoldLoopingScale = reduced;
        Animator.HoldDecorations = reduced;
    }

    public const float ReducedParticleShare = 1f / 3f;

    /// <summary>Every label's size follows the stored text size (called at start and on change).</summary>
    public static void ApplyTextSize() => UILabel.TextScale = LargeText ? LargeTextScale : 1f;

    private static void SetInt(string key, int value)
    {
        if (Prefs.HasKey(key) && Prefs.GetInt(key) == value) return;
        Prefs.SetInt(key, value);
        Prefs.Save();
        Changed?.Invoke(key);
    }

    /// <summary>Progress that "start over" forgets; the settings stay.</summary>
    public static readonly List<string> ProgressKeys = [GameData.LastLevelKey, GameData.TutorialKey];

    /// <summary>Forgets the player's progress, keeps every setting, and saves.</summary>
    public static void StartOver()
    {
        foreach (var key in ProgressKeys) Prefs.DeleteKey(key);
        // The best stars of each room go with the rooms.
        for (int room = 1; room <= Data.RoomCatalogue.Count; room++) Prefs.DeleteKey(Room.Feel.StarRating.Key(room));
        GameData.LastLevel = 1;
        GameData.CurrentLevel = 1;
        GameData.TutorialShown = 0;
        Prefs.Save();
        Changed?.Invoke("StartOver");
    }
}
