/*
 * Checks how the two kinds of singleton come into being and are replaced, and the delivery rules
 * of the message bus. The probe classes exist only for these tests, so nothing else creates them
 * first. The bus keeps one list of callbacks per SendType in broadcastTable, and a send works
 * through the callbacks that were registered when it began. Singletons and bus are shared static
 * state, so the test classes join the "Game" collection, whose tests do not run in parallel.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// An empty component is enough, because everything tested comes from the base class.
/// </summary>
public sealed class ProbeSingleton : SingletonMonoBehavior<ProbeSingleton>
{
}

public sealed class PlainProbe : Singleton<PlainProbe>
{
    public int Created = ++s_count;
    private static int s_count;
}

[Collection("Game")]
public sealed class SingletonTests : GameTestBase
{
    [Fact]
    public void PlainSingletonIsCreatedOnceAndTheResetHookReplacesIt()
    {
        var a = PlainProbe.Instance;
        Assert.Same(a, PlainProbe.Instance);
        // After the reset the old object may still be referenced, as it is here by a, but Instance
        // must make a new one.
        Singletons.ResetAll();
        Assert.NotSame(a, PlainProbe.Instance);
    }

    [Fact]
    public void ComponentSingletonThatExistsNowhereIsCreatedOnAnObjectNamedAfterTheClass()
    {
        var s = ProbeSingleton.Instance;
        Assert.Equal("ProbeSingleton", s.Owner.Name);
        Assert.Same(s.Owner, World.FindRoot("ProbeSingleton"));
        Assert.Same(s, ProbeSingleton.Instance);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void ComponentSingletonAlreadyInTheSceneIsFoundNotCreated()
    {
        var holder = World.CreateObject("Holder");
        // Added before the first use of Instance, which must then find this component and not
        // create an object of its own.
        var placed = holder.AddComponent<ProbeSingleton>();
        Assert.Same(placed, ProbeSingleton.Instance);
        Assert.Null(World.FindRoot("ProbeSingleton"));
    }

    [Fact]
    public void SecondComponentDestroysItselfAndItsObjectWithAWarning()
    {
        // The first instance has to exist before the second component is added, since the later
        // one is the one that gives way.
        var first = ProbeSingleton.Instance;
        var other = World.CreateObject("Other");
        other.AddComponent<ProbeSingleton>();
        // The destruction is complete only after a frame, so IsDestroyed is checked after this
        // step.
        World.Step(1f / 60f);
        Assert.True(other.IsDestroyed);
        Assert.False(first.Owner.IsDestroyed);
        Assert.True(Log.Contains(LogLevel.Warning, "has instance destory ProbeSingleton"));
        Assert.Same(first, ProbeSingleton.Instance);
    }

    [Fact]
    public void DestroyedInstanceIsReplacedOnNextUse()
    {
        var first = ProbeSingleton.Instance;
        World.Destroy(first.Owner);
        World.Step(1f / 60f);
        var second = ProbeSingleton.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }
}

[Collection("Game")]
public sealed class BusTests : GameTestBase
{
    /// <summary>
    /// xUnit makes a new object of this class for each test, so the list starts empty each time.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// Named methods, so that a test can unregister them by name; a lambda written out a second
    /// time would be a different callback.
    /// </summary>
    private void A(object[] objs) => _calls.Add("A");
    private void B(object[] objs) => _calls.Add("B");

    private sealed class Receiver
    {
        /// <summary>
        /// Keeps the argument arrays themselves, so tests can check both the number of calls and
        /// what arrived.
        /// </summary>
        public readonly List<object[]> Got = new();
        public void On(object[] objs) => Got.Add(objs);
    }

    [Fact]
    public void A_number_is_sent_without_garbage_and_a_nested_send_does_not_change_the_outer_one()
    {
        var seen = new List<string>();
        Send.RegisterMsg(SendType.GoldChange, a =>
        {
            int v = (int)a[0];
            // The outer send of 1 sends 2 before it reads its argument again. The inner call notes
            // "2/2" first, then the outer one "1/1"; if both sends shared one argument array, the
            // outer note would be "1/2".
            if (v == 1) Send.SendMsg(SendType.GoldChange, 2);
            seen.Add(v + "/" + (int)a[0]);
        });
        Send.SendMsg(SendType.GoldChange, 1);
        Assert.Equal(new[] { "2/2", "1/1" }, seen);

        int sum = 0;
        // The first lambda was not kept in a variable, so it is fetched from the table to be
        // removed. Left in place, it would allocate strings during the measurement.
        Send.UnregisterMsg(SendType.GoldChange, Send.Instance.broadcastTable[SendType.GoldChange][0]);
        Send.RegisterMsg(SendType.GoldChange, a => sum += (int)a[0]);
        // A first send gets one-time allocations out of the way before the count starts. Its 0
        // does not change the sum, so 1 to 100 still give 5050.
        Send.SendMsg(SendType.GoldChange, 0);
        // Counts this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 100; i++) Send.SendMsg(SendType.GoldChange, i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5050, sum);
    }

    [Fact]
    public void SameReceiverMethodRegisteredTwiceIsCalledOnceAndUnregistersWithAFreshDelegate()
    {
        var r = new Receiver();
        Send.RegisterMsg(SendType.GoldChange, r.On);
        // Delegates with the same target and method are equal, so this new one counts as already
        // registered, and another new one can unregister it below.
        Send.RegisterMsg(SendType.GoldChange, new BroadcastCallBack(r.On));
        Send.SendMsg(SendType.GoldChange, 5);
        Assert.Single(r.Got);
        Assert.Equal(5, (int)r.Got[0][0]);

        Send.UnregisterMsg(SendType.GoldChange, r.On);
        Send.SendMsg(SendType.GoldChange, 6);
        Assert.Single(r.Got);
        // Unregistering the last callback empties the list but leaves the entry in the table.
        Assert.Empty(Send.Instance.broadcastTable[SendType.GoldChange]);
    }

    [Fact]
    public void DifferentReceiversOfTheSameMethodAreSeparateRegistrations()
    {
        var r1 = new Receiver();
        var r2 = new Receiver();
        Send.RegisterMsg(SendType.CtrlDown, r1.On);
        Send.RegisterMsg(SendType.CtrlDown, r2.On);
        // The method is the same but the target differs, so only r1 is removed.
        Send.UnregisterMsg(SendType.CtrlDown, r1.On);
        Send.SendMsg(SendType.CtrlDown);
        Assert.Empty(r1.Got);
        Assert.Single(r2.Got);
        // A send without arguments delivers an empty array, not null, so a callback may read its
        // length.
        Assert.Empty(r2.Got[0]);
    }

    [Fact]
    public void DeliveryFollowsRegistrationOrderWithTheSameArgumentArray()
    {
        var seen = new List<object[]>();
        Send.RegisterMsg(SendType.ModelType, o => { _calls.Add("first"); seen.Add(o); });
        Send.RegisterMsg(SendType.ModelType, o => { _calls.Add("second"); seen.Add(o); });
        // An object[] is passed on as the argument list itself, not wrapped in another array, so
        // both callbacks get this very instance and would see each other's changes.
        var args = new object[] { 3, "x" };
        Send.SendMsg(SendType.ModelType, args);
        Assert.Equal(new[] { "first", "second" }, _calls);
        Assert.Same(args, seen[0]);
        Assert.Same(args, seen[1]);
    }

    [Fact]
    public void CallbackThatUnregistersItselfIsNotCalledByTheNextSend()
    {
        // Declared before the lambda is assigned, because the lambda needs its own delegate to
        // unregister itself.
        BroadcastCallBack? self = null;
        int calls = 0;
        self = _ => { calls++; Send.UnregisterMsg(SendType.CtrlUp, self!); };
        Send.RegisterMsg(SendType.CtrlUp, self);
        Send.SendMsg(SendType.CtrlUp);
        Send.SendMsg(SendType.CtrlUp);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CallbackRegisteredDuringASendIsCalledOnlyByLaterSends()
    {
        bool added = false;
        Send.RegisterMsg(SendType.CtrlDrag, _ =>
        {
            _calls.Add("outer");
            // B joins the list while the send is under way, so the first send calls only "outer"
            // and the second calls both.
            if (!added) { added = true; Send.RegisterMsg(SendType.CtrlDrag, B); }
        });
        Send.SendMsg(SendType.CtrlDrag);
        Assert.Equal(new[] { "outer" }, _calls);
        Send.SendMsg(SendType.CtrlDrag);
        Assert.Equal(new[] { "outer", "outer", "B" }, _calls);
    }

    [Fact]
    public void CallbackUnregisteredDuringADeliveryIsStillCalledInThatDelivery()
    {
        // A is removed before its turn but still runs in this delivery. A receiver must therefore
        // cope with one more call after it has unregistered; the second send no longer reaches it.
        Send.RegisterMsg(SendType.GoldChange, _ => { _calls.Add("remover"); Send.UnregisterMsg(SendType.GoldChange, A); });
        Send.RegisterMsg(SendType.GoldChange, A);
        Send.SendMsg(SendType.GoldChange, 1);
        Send.SendMsg(SendType.GoldChange, 2);
        Assert.Equal(new[] { "remover", "A", "remover" }, _calls);
    }

    [Fact]
    public void SendsWithoutReceiversDoNothing()
    {
        Send.SendMsg(SendType.GoldChange, 10);          // no HUD: no list at all
        Send.RegisterMsg(SendType.RoadMove, A);
        Send.UnregisterMsg(SendType.RoadMove, A);
        Send.UnregisterMsg(SendType.RoadMove, B);       // never registered
        Send.SendMsg(SendType.RoadMove);                // empty list
        Assert.Empty(_calls);
        Assert.True(Send.Instance.broadcastTable.ContainsKey(SendType.RoadMove));
    }

    [Fact]
    public void FailureInACallbackEndsTheDeliveryAndReachesTheSenderButTheBusKeepsWorking()
    {
        Send.RegisterMsg(SendType.MatClear, _ => throw new InvalidOperationException("boom"));
        Send.RegisterMsg(SendType.MatClear, A);
        // The exception passes through SendMsg to its caller, and A, registered second, is not
        // reached.
        Assert.Throws<InvalidOperationException>(() => Send.SendMsg(SendType.MatClear));
        Assert.Empty(_calls);

        // A different kind is used, because the throwing callback is still registered for
        // MatClear.
        Send.RegisterMsg(SendType.ShopClear, A);
        Send.SendMsg(SendType.ShopClear);
        Assert.Equal(new[] { "A" }, _calls);
    }

    [Fact]
    public void NestedSendsDeliverTheirOwnLists()
    {
        // The inner send finishes before the outer one goes on: "t1", then B from ExpChange, then
        // "t2", and only then A, the second receiver of TimeUpdate.
        Send.RegisterMsg(SendType.TimeUpdate, _ => { _calls.Add("t1"); Send.SendMsg(SendType.ExpChange); _calls.Add("t2"); });
        Send.RegisterMsg(SendType.TimeUpdate, A);
        Send.RegisterMsg(SendType.ExpChange, B);
        Send.SendMsg(SendType.TimeUpdate);
        Assert.Equal(new[] { "t1", "B", "t2", "A" }, _calls);
    }

    [Fact]
    public void MessageKindsAreNumberedOneToTwentyTwoInOrder()
    {
        // The position in this array fixes the number: index 0 must be 1 and index 21 must be 22.
        // A kind inserted in the middle shifts the later ones and fails here.
        string[] names =
        {
            "TimeUpdate", "LoadingProgress", "SignChane", "GradeChange", "ExpChange", "GoldChange", "ScoreChange",
            "RoleChange", "SignDayChange", "TryUnLockItem", "UnLockItemSuccess", "UseItemChange", "TaskComplete",
            "TaskValueChange", "LangChange", "CtrlUp", "CtrlDown", "CtrlDrag", "ModelType", "RoadMove", "MatClear", "ShopClear",
        };
        for (int i = 0; i < names.Length; i++) Assert.Equal(names[i], ((SendType)(i + 1)).ToString());
        Assert.Equal(22, Enum.GetValues<SendType>().Length);
        // Zero names no kind, so an unset SendType is not mistaken for a message.
        Assert.False(Enum.IsDefined(typeof(SendType), 0));
    }
}
