namespace TimberYard.Game;

/// <summary>
/// A receiver of bus messages. Two callbacks are equal when they call the same method on the same
/// receiver, so a callback built anew from a method group unregisters the one registered earlier.
/// </summary>
public delegate void BroadcastCallBack(object[] _objs);

/// <summary>
/// The kinds of bus messages, numbered 1 to 22 (there is no member 0). The game sends five of them:
/// <see cref="GoldChange"/>, <see cref="CtrlUp"/>, <see cref="CtrlDown"/>, <see cref="CtrlDrag"/> and
/// <see cref="ModelType"/>; the others are kept with their numbers and nothing sends them.
/// </summary>
public enum SendType
{
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    TimeUpdate = 1,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    LoadingProgress = 2,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    SignChane = 3,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    GradeChange = 4,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    ExpChange = 5,
    /// <summary>Gold was set; [0] the new amount (int).</summary>
    GoldChange = 6,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    ScoreChange = 7,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    RoleChange = 8,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    SignDayChange = 9,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    TryUnLockItem = 10,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    UnLockItemSuccess = 11,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    UseItemChange = 12,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    TaskComplete = 13,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    TaskValueChange = 14,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    LangChange = 15,
    /// <summary>Finger lifted on the HUD's touch area; [0] the pointer event.</summary>
    CtrlUp = 16,
    /// <summary>Finger down on the HUD's touch area; [0] the pointer event.</summary>
    CtrlDown = 17,
    /// <summary>Finger moved on the HUD's touch area; [0] the pointer event.</summary>
    CtrlDrag = 18,
    /// <summary>An end station shows the model of a kind of goods; [0] the kind (WheelMat).</summary>
    ModelType = 19,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    RoadMove = 20,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    MatClear = 21,
    /// <summary>One of the bus's fixed kinds, kept so that the numbers stay as they are; nothing in the game sends it.</summary>
    ShopClear = 22,
}

/// <summary>
/// A publish/subscribe bus: per message kind an ordered list of callbacks. Delivery is synchronous, in
/// the order of registration, over a copy of the list taken when the send starts, so registrations and
/// removals made during a delivery count from the next send on. A failure inside a callback ends the
/// delivery and goes to the sender.
/// </summary>
public abstract class BaseSend<T, K> : Singleton<K> where T : notnull where K : BaseSend<T, K>, new()
{
    public readonly Dictionary<T, List<BroadcastCallBack>> broadcastTable;

    // Reused copies of the lists being delivered (one per nesting level), so a send allocates nothing.
    private readonly Stack<List<BroadcastCallBack>> _spareCopies = new();

    protected BaseSend()
    {
        broadcastTable = new Dictionary<T, List<BroadcastCallBack>>();
    }

    public void BaseRegisterMsg(T type, BroadcastCallBack callback)
    {
        if (callback == null) return;
        if (!broadcastTable.TryGetValue(type, out var list))
        {
            list = new List<BroadcastCallBack>();
            broadcastTable[type] = list;
        }
        if (!list.Contains(callback)) list.Add(callback);
    }

    /// <summary>Removes the first equal callback; the (possibly empty) list stays in the table.</summary>
    public void BaseUnregisterMsg(T type, BroadcastCallBack callback)
    {
        if (broadcastTable.TryGetValue(type, out var list)) list.Remove(callback);
    }

    public void BaseSendMsg(T type, object[] objs)
    {
        if (!broadcastTable.TryGetValue(type, out var list) || list.Count == 0) return;
        var copy = _spareCopies.Count > 0 ? _spareCopies.Pop() : new List<BroadcastCallBack>();
        copy.AddRange(list);
        try
        {
            for (int i = 0; i < copy.Count; i++) copy[i](objs);
        }
        finally
        {
            copy.Clear();
            _spareCopies.Push(copy);
        }
    }
}

/// <summary>The game's message bus.</summary>
public sealed class Send : BaseSend<SendType, Send>
{
    public static void RegisterMsg(SendType type, BroadcastCallBack callback) => Instance.BaseRegisterMsg(type, callback);

    public static void UnregisterMsg(SendType type, BroadcastCallBack callback) => Instance.BaseUnregisterMsg(type, callback);

    public static void SendMsg(SendType type, params object[] objs) => Instance.BaseSendMsg(type, objs);

    /// <summary>
    /// Sends a whole number as [0] without making an argument array or a box: the arrays (one per nesting
    /// level, each with its boxed number) are reused, so a callback reads the number during the delivery
    /// and keeps no reference to the array.
    /// </summary>
    public static void SendMsg(SendType type, int value) => Instance.SendNumber(type, value);

    private readonly Stack<object[]> _spareNumbers = new();

    private void SendNumber(SendType type, int value)
    {
        if (!broadcastTable.TryGetValue(type, out var list) || list.Count == 0) return;
        var args = _spareNumbers.Count > 0 ? _spareNumbers.Pop() : new object[] { 0 };
        System.Runtime.CompilerServices.Unsafe.Unbox<int>(args[0]) = value;
        try { BaseSendMsg(type, args); }
        finally { _spareNumbers.Push(args); }
    }
}
