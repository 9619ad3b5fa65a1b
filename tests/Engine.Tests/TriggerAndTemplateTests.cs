using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Engine.Tests;

[Collection("Engine")]
public class TriggerAndTemplateTests
{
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
        Assert.True(ch.Position.Z <= 1.5f - 0.5f + 1e-3f, $"z {ch.Position.Z}");
        Assert.True(ch.Position.X > 3.9f, $"x {ch.Position.X}");
        Assert.True(mover!.Collided);
    }

    private sealed class Linked : Component
    {
        public SceneObject? Part;
        public Linked? Buddy;
        public List<SceneObject> Items = new();
        public List<int> Numbers = new();
        public Material? Shared;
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
        ca.Numbers.Add(6);
        Assert.Single(a.Numbers);
        Assert.Equal(new Vector3(1, 2, 3), cpart.LocalPosition);
        Assert.True(copy.InScene);
        Assert.False(tpl.InScene);
    }
}
