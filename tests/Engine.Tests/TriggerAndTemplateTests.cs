/*
 * Checks trigger contacts, sliding against a solid box, and the copying of template trees into a
 * world. The trigger tests move a body into and out of a zone, step the world, then count the
 * lines that recorders on both sides write to one shared journal. The template tests build a tree
 * outside the world, instantiate it, and check that references within the tree lead into the copy.
 * Children marked on demand stay pending in a copy until MakeChildren is called on their holder.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Engine.Tests;

/// <summary>
/// xUnit runs test classes that share a collection name one after another, not in parallel.
/// </summary>
[Collection("Engine")]
public class TriggerAndTemplateTests
{
    /// <summary>
    /// The body starts at x = 10 with radius 0.5, far from the 4 x 2 x 4 zone at the origin, so a
    /// test begins without contact. Both recorders write to the same journal, and the label tells
    /// which side heard the event.
    /// </summary>
    private static (World w, Journal j, SceneObject zone, SceneObject body) ZoneAndBody()
    {
        var w = TestWorld.Create();
        var j = new Journal();
        var zone = w.CreateObject("zone");
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 4) });
        zone.AddComponent(new Recorder { Label = "zone", Journal = j });
        var body = w.CreateObject("body");
        body.Position = new Vector3(10, 0, 0);
        body.AddComponent(new SphereCollider { Radius = 0.5f, IsBody = true });
        body.AddComponent(new Recorder { Label = "body", Journal = j });
        return (w, j, zone, body);
    }

    private static int Count(Journal j, string line) => j.Lines.Count(l => l == line);

    [Fact]
    public void Enter_and_exit_fire_once_each_on_both_sides()
    {
        var (w, j, _, body) = ZoneAndBody();
        w.Step(TestWorld.Dt);
        Assert.Equal(0, Count(j, "zone.Enter:body"));
        body.Position = Vector3.Zero;
        // Several frames are stepped while the two overlap, so an enter repeated for a lasting
        // contact would push the count above 1.
        w.StepFrames(3);
        Assert.Equal(1, Count(j, "zone.Enter:body"));
        Assert.Equal(1, Count(j, "body.Enter:zone"));
        body.Position = new Vector3(10, 0, 0);
        w.StepFrames(3);
        Assert.Equal(1, Count(j, "zone.Exit:body"));
        Assert.Equal(1, Count(j, "body.Exit:zone"));
    }

    [Theory]
    [InlineData("deactivate zone")]
    [InlineData("deactivate body")]
    [InlineData("destroy body")]
    [InlineData("disable collider")]
    public void Exit_fires_once_when_a_side_goes_away(string how)
    {
        var (w, j, zone, body) = ZoneAndBody();
        // Moved inside before the first step, so that step reports the enter and each case below
        // ends a contact that exists.
        body.Position = Vector3.Zero;
        w.Step(TestWorld.Dt);
        Assert.Equal(1, Count(j, "zone.Enter:body"));
        switch (how)
        {
            case "deactivate zone": zone.SetActive(false); break;
            case "deactivate body": body.SetActive(false); break;
            case "destroy body": w.Destroy(body); break;
            case "disable collider": zone.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        w.StepFrames(3);
        // The line counted belongs to the side that stays: the body's when the zone or its
        // collider goes away, the zone's when the body does.
        if (how != "deactivate zone" && how != "disable collider") Assert.Equal(1, Count(j, "zone.Exit:body"));
        else Assert.Equal(1, Count(j, "body.Exit:zone"));
        // Coming back (where possible) enters again, once.
        if (how == "deactivate zone") { zone.SetActive(true); w.StepFrames(2); Assert.Equal(2, Count(j, "body.Enter:zone")); }
    }

    [Fact]
    public void Mover_slides_along_a_solid_box()
    {
        var w = TestWorld.Create();
        var wall = w.CreateObject("wall");
        wall.Position = new Vector3(0, 1, 2);
        wall.AddComponent(new BoxCollider { IsTrigger = false, Size = new Vector3(10, 2, 1) });
        var ch = w.CreateObject("ch");
        var mover = ch.AddComponent(new CharacterMover { Radius = 0.5f }) as CharacterMover;
        w.Step(TestWorld.Dt);
        // Push diagonally into the wall (+z) while moving +x: z stops at the wall face, x goes on.
        for (int i = 0; i < 20; i++) mover!.Move(new Vector3(0.2f, 0, 0.2f));
        // The box is centred at z = 2 and 1 deep, so its near face is at 1.5, and the radius of
        // 0.5 stops the mover at 1.0. Unhindered, 20 pushes of 0.2 would have taken it to 4.
        Assert.True(ch.Position.Z <= 1.5f - 0.5f + 1e-3f, $"z {ch.Position.Z}");
        // The x part of the pushes is kept in full, 20 x 0.2 = 4. The wall reaches from x = -5 to
        // 5, so the mover cannot slip past its end.
        Assert.True(ch.Position.X > 3.9f, $"x {ch.Position.X}");
        Assert.True(mover!.Collided);
    }

    /// <summary>
    /// Holds one field for each kind of value the copying treats in its own way: an object, a
    /// component, lists of references and of plain numbers, a shared asset, and a field kept out of
    /// the copy.
    /// </summary>
    private sealed class Linked : Component
    {
        public SceneObject? Part;
        public Linked? Buddy;
        public List<SceneObject> Items = new();
        public List<int> Numbers = new();
        public Material? Shared;
        /// <summary>
        /// A copy gets the initial 7 whatever the template holds; the test sets 99 on the template
        /// to tell the two apart.
        /// </summary>
        [NonCopied] public int Runtime = 7;
    }

    [Fact]
    public void Instantiating_a_template_copies_deeply_and_redirects_inner_references()
    {
        var w = TestWorld.Create();
        var shared = new Material("m", Color.White);
        var tpl = new SceneObject("Tpl");
        var part = new SceneObject("Part");
        part.SetParent(tpl, false);
        part.LocalPosition = new Vector3(1, 2, 3);
        // Not part of the template tree, so the copy must go on pointing at this same object
        // instead of a duplicate.
        var outside = w.CreateObject("outside");
        var a = (Linked)tpl.AddComponent(new Linked { Shared = shared, Runtime = 99 });
        var b = (Linked)part.AddComponent(new Linked());
        a.Part = part;
        a.Buddy = b;
        a.Items.Add(part);
        a.Items.Add(outside);
        a.Numbers.Add(5);

        var copy = w.Instantiate(tpl);
        var ca = copy.GetComponent<Linked>()!;
        var cpart = copy.Find("Part")!;
        Assert.NotSame(part, cpart);
        Assert.Same(cpart, ca.Part);
        Assert.Same(cpart.GetComponent<Linked>(), ca.Buddy);
        Assert.Same(cpart, ca.Items[0]);
        Assert.Same(outside, ca.Items[1]);
        Assert.Same(shared, ca.Shared);
        Assert.Equal(7, ca.Runtime);
        // Adding to the copy's list must leave the template's at one entry, which shows that the
        // list itself was copied and not shared.
        ca.Numbers.Add(6);
        Assert.Single(a.Numbers);
        Assert.Equal(new Vector3(1, 2, 3), cpart.LocalPosition);
        Assert.True(copy.InScene);
        Assert.False(tpl.InScene);
    }

    /// <summary>
    /// Counts its wake-ups and refers upward, out of the on-demand children, to objects that are
    /// copied before it is.
    /// </summary>
    private sealed class Waking : Component
    {
        public int Awakes;
        public Linked? Root;
        public SceneObject? Holder;
        protected internal override void Awake() => Awakes++;
    }

    /// <summary>Tpl (Linked) / Holder (children on demand) / Part (Waking, active) / Inner (children on demand) / Leaf; and Tpl / Side.</summary>
    private static (SceneObject tpl, SceneObject holder, Waking part) OnDemandTemplate()
    {
        var tpl = new SceneObject("Tpl");
        var root = (Linked)tpl.AddComponent(new Linked());
        var holder = new SceneObject("Holder") { ChildrenOnDemand = true };
        holder.SetParent(tpl, false);
        var part = new SceneObject("Part");
        part.SetParent(holder, false);
        part.LocalPosition = new Vector3(0, 1, 0);
        var inner = new SceneObject("Inner") { ChildrenOnDemand = true };
        inner.SetParent(part, false);
        new SceneObject("Leaf").SetParent(inner, false);
        new SceneObject("Side").SetParent(tpl, false);
        var waking = (Waking)part.AddComponent(new Waking { Root = root, Holder = holder });
        // Side is copied at once, so the root may refer to it. A reference to Part would make
        // Instantiate throw, as Part does not exist in the copy until its holder is asked for
        // children.
        root.Part = tpl.Find("Side");
        return (tpl, holder, waking);
    }

    [Fact]
    public void Children_on_demand_are_copied_in_when_asked_for_and_then_wake_and_refer_into_the_copy()
    {
        var w = TestWorld.Create();
        var (tpl, _, _) = OnDemandTemplate();
        var copy = w.Instantiate(tpl);
        var holder = copy.Find("Holder")!;
        Assert.True(holder.ChildrenPending);
        Assert.Equal(0, holder.ChildCount);
        Assert.NotNull(copy.Find("Side"));
        Assert.Same(copy.Find("Side"), copy.GetComponent<Linked>()!.Part);

        w.MakeChildren(holder);
        Assert.False(holder.ChildrenPending);
        var part = copy.Find("Holder/Part")!;
        var waking = part.GetComponent<Waking>()!;
        // No step has run since MakeChildren, so the wake-up happened within that call.
        Assert.Equal(1, waking.Awakes);
        Assert.Same(copy.GetComponent<Linked>(), waking.Root);
        Assert.Same(holder, waking.Holder);
        // Everything below is made with it but the children of an object marked on demand of its own,
        // which wait to be asked for in turn.
        var inner = copy.Find("Holder/Part/Inner")!;
        Assert.True(inner.ChildrenPending);
        Assert.Equal(0, inner.ChildCount);
        w.MakeChildren(inner);
        Assert.NotNull(copy.Find("Holder/Part/Inner/Leaf"));
        Assert.True(copy.Find("Holder/Part/Inner/Leaf")!.InScene);
        Assert.True(part.InScene);
        // Part sits at (0, 1, 0) locally, so moving the copy to x = 5 puts it at (5, 1, 0) only if
        // the late children really hang under the copy.
        copy.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 1, 0), part.Position);

        // Asking again once the children are there adds nothing: the count stays at 1 and no
        // second Part appears.
        w.MakeChildren(holder);
        Assert.Equal(1, holder.ChildCount);
        Assert.Equal(1, tpl.Find("Holder")!.ChildCount);
        Assert.False(tpl.InScene);
    }

    [Fact]
    public void Children_made_under_a_hidden_object_wait_to_wake_until_it_shows()
    {
        var w = TestWorld.Create();
        var copy = w.Instantiate(OnDemandTemplate().tpl);
        var holder = copy.Find("Holder")!;
        holder.SetActive(false);
        w.MakeChildren(holder);
        var waking = copy.Find("Holder/Part")!.GetComponent<Waking>()!;
        Assert.Equal(0, waking.Awakes);
        // Showing the holder wakes the part straight away, without a step.
        holder.SetActive(true);
        Assert.Equal(1, waking.Awakes);
    }

    [Fact]
    public void A_copy_of_a_copy_still_waiting_waits_for_the_same_children()
    {
        var w = TestWorld.Create();
        var first = w.Instantiate(OnDemandTemplate().tpl);
        var second = w.Instantiate(first);
        var holder = second.Find("Holder")!;
        Assert.True(holder.ChildrenPending);
        w.MakeChildren(holder);
        // The reference must lead to the second copy's own root, not to that of the first copy or
        // of the template it came from.
        Assert.Same(second.GetComponent<Linked>(), second.Find("Holder/Part")!.GetComponent<Waking>()!.Root);
        Assert.True(first.Find("Holder")!.ChildrenPending);
    }

    [Fact]
    public void A_reference_into_children_on_demand_or_from_them_to_a_part_not_copied_with_them_is_refused()
    {
        var w = TestWorld.Create();
        var (tpl, holder, part) = OnDemandTemplate();
        tpl.GetComponent<Linked>()!.Buddy = null;
        // Part is made only on demand, so this entry would have nothing to point at in a new copy.
        // Instantiate throws and names the path of the object.
        tpl.GetComponent<Linked>()!.Items.Add(part.Owner);
        var into = Assert.Throws<InvalidOperationException>(() => w.Instantiate(tpl));
        Assert.Contains("Tpl/Holder/Part", into.Message);

        tpl.GetComponent<Linked>()!.Items.Clear();
        // Now the other way round: a child on demand refers to Side, which is neither made with it
        // nor one of its parents. Instantiate still succeeds, and the refusal comes from
        // MakeChildren.
        part.Holder = tpl.Find("Side");
        var copy = w.Instantiate(tpl);
        var across = Assert.Throws<InvalidOperationException>(() => w.MakeChildren(copy.Find("Holder")!));
        Assert.Contains("Tpl/Side", across.Message);
        // After the refusal the holder is still pending and has no half-made children.
        Assert.True(copy.Find("Holder")!.ChildrenPending);
        Assert.Equal(0, copy.Find("Holder")!.ChildCount);
    }
}
