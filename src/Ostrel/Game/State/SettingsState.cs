using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The settings slice: the player's sound, motion, language, theme and device switches.</summary>
public sealed class SettingsState : ISaveSlice
{
    public int schemaVersion = 1;
    public bool sfxEnabled = true;
    public bool musicEnabled = true;
    public bool hapticsEnabled = true;
    public bool animationsEnabled = true;
    public string language = "en";
    public bool reducedMotion;
    public bool cameraMotionEnabled = true;
    public float musicVolume = 0.7f;
    public float sfxVolume = 0.85f;
    public float fxIntensity = 1f;
    public bool batterySaver;
    public ColorBlindMode colorBlind = ColorBlindMode.None;
    public ThemeMode themeMode = ThemeMode.Dark;
    public bool notificationsEnabled;
    public bool notificationPermissionAsked;
    public int bootCount;
    public bool cleanShutdown = true;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
