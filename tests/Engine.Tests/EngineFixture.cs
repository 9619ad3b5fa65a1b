/*
 * Gives engine tests a quiet, repeatable world and a way to check the order of component
 * callbacks. A test builds a world with TestWorld.Create, adds a Recorder that holds its Journal,
 * steps the world and compares Journal.Lines with the expected sequence. Set the Journal before
 * adding the component, or Awake and OnEnable go unrecorded.
 */
using TimberYard.Engine;

namespace TimberYard.Engine.Tests;

/// <summary>Engine tests share the current world, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>Records what happened, in order.</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string s) => Lines.Add(s);
}

public sealed class Recorder : Component
{
    public string Label = "r";
    [NonCopied] public Journal? Journal;

    /// <summary>
    /// With no Journal set this does nothing; a Recorder labelled "a" writes lines such as
    /// a.Update.
    /// </summary>
    private void Log(string what) => Journal?.Add($"{Label}.{what}");

    protected internal override void Awake() => Log("Awake");
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void Start() => Log("Start");
    protected internal override void Update() => Log("Update");
    protected internal override void LateUpdate() => Log("LateUpdate");
    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void OnDestroy() => Log("OnDestroy");
    protected internal override void OnTriggerEnter(Collider other) => Log("Enter:" + other.Owner.Name);
    protected internal override void OnTriggerExit(Collider other) => Log("Exit:" + other.Owner.Name);
}

public static class TestWorld
{
    public const float Dt = 1f / 60f;

    public static World Create(int seed = 1)
    {
        var log = new DebugLog { ToConsole = false };
        return new World(new WorldOptions { Seed = seed, Log = log, Prefs = PlayerPrefsStore.InMemory() });
    }
}
