using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot;

/// <summary>What the bot is doing.</summary>
public enum BotTaskKind
{
    /// <summary>Standing in a lock zone until the station is bought.</summary>
    Unlock,
    /// <summary>Standing on an upgrade pad until the station goes up a level.</summary>
    Upgrade,
    /// <summary>Standing at an end station until its boxes are on the character's back.</summary>
    Collect,
    /// <summary>Walking into a shop's zone to sell the boxes it takes.</summary>
    Sell,
    /// <summary>Walking into a collection point's drop zone to hand over the carried logs.</summary>
    Drop,
    /// <summary>Standing in front of a tree until it is felled or the back is full.</summary>
    Cut,
    /// <summary>Standing in the worker zone and tapping the worker panel's buttons.</summary>
    Workers,
    /// <summary>Tapping the reward balloon and the offer's collect button.</summary>
    Reward,
    /// <summary>Waiting where it stands (nothing useful to do for a moment).</summary>
    Wait,
}

/// <summary>One thing the bot has set out to do, with where it has to stand for it.</summary>
public sealed class BotTask
{
    public BotTaskKind Kind;
    public YardStation? Station;
    public ShopControl? Shop;
    public TempEndControl? End;
    /// <summary>The zone to stand in, or null for a point.</summary>
    public Collider? Zone;
    /// <summary>Where to walk: the zone's centre, or a point.</summary>
    public Vector3 Point;
    public float Tolerance = 0.5f;
    /// <summary>An object the task is about (a tree), or null.</summary>
    public SceneObject? Target;
    /// <summary>Game time the task began; time spent standing at its place.</summary>
    public double Started;
    public double StoodFor;
    public bool Arrived;
    /// <summary>Times the bot stepped out of the zone and back in because nothing happened.</summary>
    public int Retries;
    /// <summary>The station's level or look when the task began (to see that it changed).</summary>
    public int Before;
    /// <summary>A step the guide shows (it is done when the guide moves on).</summary>
    public bool Guide;
    /// <summary>Most seconds the task may take from its start.</summary>
    public double Deadline = 90;

    /// <summary>Back to a blank task (tasks are reused).</summary>
    public void Reset()
    {
        Kind = BotTaskKind.Wait;
        Station = null;
        Shop = null;
        End = null;
        Zone = null;
        Point = default;
        Tolerance = 0.5f;
        Target = null;
        Started = StoodFor = 0;
        Arrived = false;
        Retries = 0;
        Before = 0;
        Guide = false;
        Deadline = 90;
    }

    public string Label => Kind switch
    {
        BotTaskKind.Unlock => "buy " + Station,
        BotTaskKind.Upgrade => "upgrade " + Station,
        BotTaskKind.Collect => "collect boxes at " + (Station?.Name ?? "an end station"),
        BotTaskKind.Sell => "sell at shop " + Shop?.bh,
        BotTaskKind.Drop => "drop logs at " + Station,
        BotTaskKind.Cut => "cut a tree",
        BotTaskKind.Workers => "hire or level workers",
        BotTaskKind.Reward => "take the reward offer",
        _ => "wait",
    };

    public override string ToString() => Label;
}
