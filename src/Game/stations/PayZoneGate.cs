using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Paying is the player's choice: a pay zone (a lock zone, an upgrade pad, a segment's pay zone) that
/// appears or opens under the lumberjack takes no gold until he has stepped out of it and in again. The
/// gate sits on the zone's object and remembers the frame the zone came into the scene; an entering
/// reported in that frame or the next one (the first look for overlaps after it showed) is the zone appearing around him, not a step in.
/// </summary>
public sealed class PayZoneGate : Component
{
    /// <summary>Frames after the zone shows within which an entering counts as the zone appearing under him.</summary>
    public const int AppearFrames = 1;

    [NonCopied] private int _shownFrame = int.MinValue / 2;

    /// <summary>The zone appeared under the player and waits for him to step out and in again.</summary>
    [NonCopied] public bool Waiting;

    /// <summary>The gate of a zone, added when it has none.</summary>
    public static PayZoneGate On(TriggerProxy zone) => zone.Owner.GetComponent<PayZoneGate>() ?? zone.Owner.AddComponent<PayZoneGate>();

    protected override void OnEnable() => _shownFrame = World.Time.FrameCount;

    /// <summary>
    /// The player is inside the zone now: true when he stepped in (he may pay), false when the zone has
    /// just appeared around him (he pays nothing until he leaves and comes back).
    /// </summary>
    public bool SteppedIn()
    {
        if (World.Time.FrameCount - _shownFrame <= AppearFrames)
        {
            Waiting = true;
            return false;
        }
        Waiting = false;
        return true;
    }

    /// <summary>The player left the zone: the next entering is a step in.</summary>
    public void SteppedOut() => Waiting = false;
}
