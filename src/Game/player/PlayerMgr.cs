using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Owns the player's character: creates it at start-up, turns the joystick into movement, facing and
/// the walk animation, scrolls the conveyor belts while carts move, and plays the payout and spend coins.
/// </summary>
public sealed class PlayerMgr : Singleton<PlayerMgr>
{
    public SceneObject? PlayerF;
    public SceneObject? Player;
    public PlayerControl? playerControl;
    public CharacterMover? characterController;

    /// <summary>Read by every pay zone: no payment is taken while the player walks.</summary>
    public PlayerMoveCdt playerMoveCdt = PlayerMoveCdt.Idle;

    public void Init() { }

    public void OnUpdate() { }

    public void OnFixUpdate() { }

    /// <summary>One coin flies from the player to <paramref name="endPos"/> while a station takes a payment.</summary>
    public void ShowDecreaseGold(Vector3 endPos) { }

    /// <summary>The fountain of coins paying <paramref name="Money"/> for sold boxes.</summary>
    public void SetRandomMoney(float time, int Money) { }
}
