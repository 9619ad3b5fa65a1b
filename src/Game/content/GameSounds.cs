using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The names of the game's sound clips, played through <see cref="SoundMgr"/> ("Sound/" + name).
/// Every clip is registered here so that a play never logs a missing clip; its samples are made by
/// <see cref="SoundSynth"/> when the window host first plays it.
/// </summary>
public static class GameSounds
{
    /// <summary>A blow of the axe on a tree.</summary>
    public const string Chop = "Chop";
    /// <summary>A log landing on the character's back stack.</summary>
    public const string LogLand = "LogLand";
    /// <summary>One payment tick into a pay zone.</summary>
    public const string Coin = "Coin";
    /// <summary>A station or segment bought.</summary>
    public const string Buy = "Buy";
    /// <summary>A station upgraded one level.</summary>
    public const string LevelUp = "LevelUp";
    /// <summary>A box taken from an end station onto the character's back.</summary>
    public const string BoxCollect = "BoxCollect";
    /// <summary>Boxes sold at a shop.</summary>
    public const string Sale = "Sale";
    /// <summary>The looping music track.</summary>
    public const string Music = "Music";

    public static readonly string[] Effects = { Chop, LogLand, Coin, Buy, LevelUp, BoxCollect, Sale };

    /// <summary>Lengths in seconds of the clips.</summary>
    public static float Length(string name) => SoundSynth.Length(name);

    public static void Register(AssetStore assets)
    {
        foreach (var n in Effects) Add(assets, n);
        Add(assets, Music);
    }

    private static void Add(AssetStore assets, string name)
        => assets.Register(LocalAssetMgr.basic_music + name, new AudioClip(name, Length(name), SoundSynth.Rate, () => SoundSynth.Make(name)));

    /// <summary>Plays an effect clip when the sound service exists (it is created at boot).</summary>
    public static void Play(string name)
    {
        SoundMgr.Existing?.PlaySound(name);
    }
}
