// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Owns the player's character: creates it at start-up, turns the joystick into movement, facing and
/// the walk animation, scrolls the conveyor belts while carts move, and plays the payout and spend coins.
/// The boot calls <see cref="Init"/> once; the frame driver calls <see cref="OnUpdate"/> each frame before
/// the timers and <see cref="OnFixUpdate"/> late in each frame, before the camera follows.
/// </summary>
public sealed class PlayerMgr : Singleton<PlayerMgr>
{
    /// <summary>Where the character stands at start-up.</summary>
    public static readonly Vector3 StartPos = new(8f, 0f, -60f);

    /// <summary>The movement bounds: the character never leaves -120 .. 120 on x and z.</summary>
    public const float Bound = 120f;

    /// <summary>Joystick deflection, in screen pixels, that counts as full speed.</summary>
    public const float MaxDeflection = 40f;

    public SceneObject? PlayerF;
    public SceneObject? Player;
    public PlayerControl? playerControl;
    public CharacterMover? characterController;
    public Animator? animator;

    /// <summary>Screen position (pixels, origin bottom-left) where the current touch went down; z 0.</summary>
    public Vector3 MouseEnter;

    /// <summary>Latest screen position of the dragged touch; z 0.</summary>
    public Vector3 MouseDrag;

    /// <summary>Joystick deflection in pixels, limited to length 40; zero while no touch is held.</summary>
    public Vector3 nowDirection;

    /// <summary>The joystick graphic of the HUD; shown while a touch is held.</summary>
    public SceneObject? MouseControl;

    /// <summary>The joystick's base ring (placed under the finger) and its knob (moved by the deflection).</summary>
    public UiRect? In;
    public UiRect? Out;

    /// <summary>World units per second per pixel of deflection: full deflection walks 20 units a second.</summary>
    public float speed = 0.5f;

    public bool CanMove = true;

    /// <summary>Read by every pay zone: no payment is taken while the player walks.</summary>
    public PlayerMoveCdt playerMoveCdt = PlayerMoveCdt.Idle;

    /// <summary>The HUD canvas size, written by the main HUD when it opens; scales touch positions to canvas units.</summary>
    public float initwidth;
    public float initheight;

    /// <summary>The two conveyor belt materials, scrolled while carts move.</summary>
    public Material? RoadMat;
    public Material? RoadMatFz;

    /// <summary>The character's "guide" child: a pointer on the ground that turns toward the guide arrow.</summary>
    public SceneObject? Guide;

    public bool IsRoadMove;

    /// <summary>Horizontal texture offset of both belts, kept in (-1, 0].</summary>
    public float RoadOffset;

    /// <summary>Throttle of the animation-speed and guide updates.</summary>
    public float nowTime;
    public float maxTime = 0.3f;

    /// <summary>Scatter radius of the payout coins.</summary>
    public float RandRange = 3f;

    /// <summary>The one spend coin in flight, or null.</summary>
    public SceneObject? GoldMemory;

    public void Init()
    {
        if (PlayerF == null || PlayerF.IsDestroyed) PlayerF = World.Current.CreateObject("PlayerF");
        InitPlayer();
        InitMsg();
    }

    public void InitPlayer()
    {
        Player = ObjectPool.Instance.Get("Character", "Player", PlayerF, false);
        if (Player == null) return;
        Player.Position = StartPos;
        animator = Player.GetComponent<Animator>() ?? Player.GetComponentInChildren<Animator>(true);
        characterController = Player.GetComponent<CharacterMover>();
        Guide = Util.GetChildControl<SceneObject>(Player, "guide");
        playerControl = Player.GetComponent<PlayerControl>();
        var assets = LocalAssetMgr.Instance;
        RoadMat = assets.Load_Asset<Material>("Art", "JTIdle");
        RoadMatFz = assets.Load_Asset<Material>("Art", "JTIdle 2");
    }

    public void InitMsg()
    {
        Send.RegisterMsg(SendType.CtrlUp, OnCtrlUp);
        Send.RegisterMsg(SendType.CtrlDown, OnCtrlDown);
        Send.RegisterMsg(SendType.CtrlDrag, OnCtrlDrag);
    }

    private static bool TryPointer(object[] args, out Vector2 position)
    {
        if (args != null && args.Length > 0 && args[0] is PointerEvent e)
        {
            position = e.Position;
            return true;
        }
        position = default;
        return false;
    }

    /// <summary>A touch went down on the HUD: remember where, show the joystick under the finger.</summary>
    public void OnCtrlDown(object[] args)
    {
        if (!TryPointer(args, out var p)) return;
        MouseEnter = new Vector3(p.X, p.Y, 0f);
        if (!CanMove) return;
        MouseControl?.SetActive(true);
        if (In != null)
        {
            var s = World.Current.Screen;
            In.Offset = new Vector2(initwidth * MouseEnter.X / s.Width, initheight * MouseEnter.Y / s.Height);
        }
    }

    /// <summary>The touch moved: the deflection from the press point, limited to 40 pixels, also moves the knob.</summary>
    public void OnCtrlDrag(object[] args)
    {
        if (!TryPointer(args, out var p)) return;
        MouseDrag = new Vector3(p.X, p.Y, 0f);
        var d = MouseDrag - MouseEnter;
        nowDirection = d.Length() < MaxDeflection ? d : Vector3.Normalize(d) * MaxDeflection;
        if (CanMove && Out != null) Out.Offset = new Vector2(nowDirection.X, nowDirection.Y);
    }

    /// <summary>The touch was released: no deflection, the joystick hides.</summary>
    public void OnCtrlUp(object[] args)
    {
        nowDirection = Vector3.Zero;
        MouseControl?.SetActive(false);
    }

    /// <summary>Per-frame movement, facing and walk animation.</summary>
    public void OnUpdate()
    {
        if (!CanMove || Player == null) return;
        float dt = World.Current.Time.DeltaTime;
        float a = nowDirection.LengthSquared() / (MaxDeflection * MaxDeflection);
        if (a > 0.1f)
        {
            playerMoveCdt = PlayerMoveCdt.Move;
            if (nowTime < maxTime) nowTime += dt;
            else
            {
                animator?.SetFloat("speed", a);
                nowTime = 0f;
                PointGuide();
            }
        }
        else
        {
            playerMoveCdt = PlayerMoveCdt.Idle;
            animator?.SetFloat("speed", 0f);
            // The pointer also turns while the character stands, so a new player sees where to go
            // before the first step and right after each step of the guide.
            if (nowTime < maxTime) nowTime += dt;
            else
            {
                nowTime = 0f;
                PointGuide();
            }
        }

        if (nowDirection.X == 0f && nowDirection.Y == 0f) return;

        var move = new Vector3(-nowDirection.X * speed * dt, 0f, -nowDirection.Y * speed * dt);
        var pos = Player.Position;
        float nx = pos.X + move.X, nz = pos.Z + move.Z;
        // A move that would leave the yard is dropped whole: no sliding along the border.
        if (!(nz > Bound || nz < -Bound || nx < -Bound || nx > Bound))
        {
            if (characterController != null) characterController.Move(move);
            else Player.Position = pos + move;
        }

        var drag = MouseDrag - MouseEnter;
        if (drag.LengthSquared() > 0f)
        {
            var v = Vector3.Normalize(drag);
            float yaw = MathF.Acos(Math.Clamp(-v.Y, -1f, 1f)) * 57.29578f;
            if (MouseDrag.X > MouseEnter.X) yaw = -yaw;
            Player.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        }
    }

    /// <summary>Shows the guide pointer turned toward the guide arrow, or hides it when there is none or it is close.</summary>
    private void PointGuide()
    {
        if (Guide == null) return;
        var arrow = ArrowMgr.HasInstance ? ArrowMgr.Instance.Arrow : null;
        // After the guide the pointer turns toward the hint marker, when one shows for something to sell, drop
        // or pay for (the forest, where there is always something to do, gets the ring alone).
        if ((arrow == null || arrow.IsDestroyed || !arrow.ActiveInHierarchy) && HintMgr.HasInstance && HintMgr.Instance.Kind != HintKind.Forest)
            arrow = HintMgr.Instance.Marker;
        if (arrow == null || arrow.IsDestroyed || !arrow.ActiveInHierarchy)
        {
            Guide.SetActive(false);
            return;
        }
        var ap = arrow.Position;
        var gp = Guide.Position;
        var d = new Vector3(ap.X - gp.X, 0f - gp.Y, ap.Z - gp.Z);
        if (d.Length() < 4f)
        {
            Guide.SetActive(false);
            return;
        }
        Guide.SetActive(true);
        Guide.LookAt(new Vector3(ap.X, 0f, ap.Z));
    }

    /// <summary>Belt scrolling: the belts move one texture width a second while any cart of the grid moves.</summary>
    public void OnFixUpdate()
    {
        IsRoadMove = BeltScroll.Step(ref RoadOffset, World.Current.Time.DeltaTime, RoadMat, RoadMatFz);
    }

    /// <summary>
    /// The fountain of coins showing <paramref name="Money"/> earned by sold boxes (already paid by the shop,
    /// doubled there while double income ran): up to 30 coins jump from the character in two arcs of
    /// <paramref name="time"/> seconds each; the last one carries the whole sum to the HUD's counter, the
    /// others nothing.
    /// </summary>
    public void SetRandomMoney(float time, int Money)
    {
        int n = Math.Min(Money, 30);
        for (int i = 0; i < n - 1; i++) FlyCoin(time, 0);
        FlyCoin(time, Money);
    }

    private void FlyCoin(float time, int amount)
    {
        var coin = Player != null ? ObjectPool.Instance.Get("Fx", "coin", false) : null;
        if (Player == null || coin == null)
        {
            // No coin to fly: the amount goes straight to the counter.
            if (amount > 0) MainWindow.Instance?.ShowFlyGold2(Vector3.Zero, amount);
            return;
        }
        var w = World.Current;
        var start = Player.Position + new Vector3(0f, 1.5f, 0f);
        coin.Position = start;
        float rx = w.Random.Range(-RandRange, RandRange);
        float rz = w.Random.Range(-RandRange, RandRange);
        var end = start + new Vector3(rx, 0f, rz);
        var fly = FlyingItem.On(coin);
        fly.Amount = amount;
        fly.Seconds = time;
        fly.Far = start + new Vector3(1.5f * rx, 0f, 1.5f * rz);
        fly.Arc(start, end, 1.5f, time, Ease.OutQuad, s_coinLanded);
    }

    // A payout coin jumps twice, the second jump half as high and half as far, then goes to the HUD.
    private static readonly Action<FlyingItem> s_coinLanded = static f => f.Arc(f.Owner.Position, f.Far, 1f, f.Seconds, Ease.OutQuad, s_coinDone);
    private static readonly Action<FlyingItem> s_coinDone = static f => Instance.GoToWin(f.Owner, f.Amount);

    /// <summary>A payout coin landed: it goes back to the pool and a gold icon flies from its place on the HUD to the counter.</summary>
    public void GoToWin(SceneObject coin, int Money)
    {
        var hudPoint = Vector3.Zero;
        var cam = CameraMgr.Instance.camera ?? World.Current.MainCamera;
        if (cam != null)
        {
            var ui = ToolMgr.Instance.WorldPosToUI(coin.Position, cam);
            hudPoint = HudSpace.FromCanvas(new Vector2(ui.X, ui.Y));
        }
        ObjectPool.Instance.Recycle(coin, false);
        MainWindow.Instance?.ShowFlyGold2(hudPoint, Money);
    }

    /// <summary>One coin flies from the player to <paramref name="endPos"/> while a station takes a payment, with its clink; only one at a time.</summary>
    public void ShowDecreaseGold(Vector3 endPos)
    {
        if (GoldMemory != null || Player == null) return;
        var coin = ObjectPool.Instance.Get("Fx", "coin", false);
        if (coin == null) return;
        GoldMemory = coin;
        GameSounds.Play(GameSounds.Coin);
        var start = Player.Position + new Vector3(0f, 1.5f, 0f);
        FlyingItem.On(coin).Arc(start, endPos, 5f, 0.25f, Ease.OutQuad, s_spendLanded);
    }

    private static readonly Action<FlyingItem> s_spendLanded = static f => Instance.RecycleGold(f.Owner);

    public void RecycleGold(SceneObject coin)
    {
        ObjectPool.Instance.Recycle(coin, false);
        GoldMemory = null;
    }
}

/// <summary>
/// How the belts learn that carts move: by default a scan of the conveyor grid's carts in list order
/// that answers true at the first moving one (<see cref="BeltScroll.AnyCartMoving"/>). Tests replace it
/// to drive the belts without a conveyor; setting it to null restores the scan.
/// </summary>
public static class BeltCarts
{
    private static readonly Func<bool> s_scan = BeltScroll.AnyCartMoving;
    private static Func<bool>? s_anyMoving;

    static BeltCarts() => Singletons.Register(static () => s_anyMoving = null);

    public static Func<bool>? AnyMoving
    {
        get => s_anyMoving ?? s_scan;
        set => s_anyMoving = value;
    }
}
