using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The player's settings, each stored the moment it changes: music on or off ("OpenMusic"), sound
/// effects on or off ("OpenSound"), one volume for both in percent ("Volume"), the picture quality
/// ("Quality": "low", "medium" or "high"), the hint marker after the guide ("HintMarker") and the vibration switch the phone build had ("OpenVirate",
/// kept, unused on the desktop). The boot's settings step hands them to the sound service and starts
/// the music; every change is applied at once.
/// </summary>
public sealed class SettingsMgr : Singleton<SettingsMgr>
{
    public const string MUSIC_KEY = "OpenMusic";
    public const string VIRATE_KEY = "OpenVirate";
    public const string SOUND_KEY = "OpenSound";
    public const string VOLUME_KEY = "Volume";
    public const string QUALITY_KEY = "Quality";
    public const string HINT_KEY = "HintMarker";

    /// <summary>The volume of a new game, in percent.</summary>
    public const int DefaultVolume = 80;

    /// <summary>The volume changes by this much per press of its buttons, in percent.</summary>
    public const int VolumeStep = 10;

    /// <summary>The music plays at this share of the volume, under the effects.</summary>
    public const float MusicShare = 0.35f;

    public bool OpenMusic
    {
        get => LocalSave.GetBool(MUSIC_KEY, true);
        set { LocalSave.SetBool(MUSIC_KEY, value); ApplySound(); }
    }

    public bool OpenSound
    {
        get => LocalSave.GetBool(SOUND_KEY, true);
        set { LocalSave.SetBool(SOUND_KEY, value); ApplySound(); }
    }

    /// <summary>Volume in percent, 0 to 100 (a stored value outside is read as the nearest end).</summary>
    public int Volume
    {
        get => Math.Clamp(LocalSave.GetInt(VOLUME_KEY, DefaultVolume), 0, 100);
        set { LocalSave.SetInt(VOLUME_KEY, Math.Clamp(value, 0, 100)); ApplySound(); }
    }

    /// <summary>The hint marker after the guide (on by default); switched off, it goes at once.</summary>
    public bool ShowHint
    {
        get => LocalSave.GetBool(HINT_KEY, true);
        set
        {
            LocalSave.SetBool(HINT_KEY, value);
            if (!value && HintMgr.HasInstance) HintMgr.Instance.Hide();
        }
    }

    public bool OpenVirate
    {
        get => LocalSave.GetBool(VIRATE_KEY, true);
        set => LocalSave.SetBool(VIRATE_KEY, value);
    }

    /// <summary>The picture quality; setting it shows at once (the window host reads it every frame).</summary>
    public RenderQuality Quality
    {
        get => ReadQuality(World.Current.Prefs);
        set
        {
            LocalSave.SetString(QUALITY_KEY, RenderQualityNames.Name(value));
            World.Current.Screen.Quality = value;
        }
    }

    /// <summary>The stored quality of a save; medium when none (or an unknown word) is stored.</summary>
    public static RenderQuality ReadQuality(PlayerPrefsStore? prefs)
        => RenderQualityNames.TryParse(prefs?.GetString(QUALITY_KEY, ""), out var q) ? q : RenderQuality.Medium;

    /// <summary>The boot's settings step: the sound service takes the settings and the music starts.</summary>
    public void Init()
    {
        World.Current.Screen.Quality = Quality;
        ApplySound();
        SoundMgr.Existing?.PlayMusic(GameSounds.Music);
    }

    /// <summary>Hands the switches and the volume to the sound service.</summary>
    public void ApplySound()
    {
        var sound = SoundMgr.Existing;
        if (sound == null) return;
        float v = Volume / 100f;
        sound.SetMusicVol(v * MusicShare, !OpenMusic);
        sound.SetSoundVo(v, !OpenSound);
    }

    public void Clear() { }
}
