/*
 * Checks that a trigger zone tells its enter and exit listeners, in the order they were added,
 * about a body that comes in and leaves.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

[Collection("Game")]
public sealed class TriggerProxyTests : GameTestBase
{
    [Fact]
    public void EveryCallbackHearsTheEnteringAndLeavingObjectOnce()
    {
        var zone = World.CreateObject("Zone");
        zone.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        var proxy = zone.AddComponent<TriggerProxy>();
        var heard = new List<string>();
        proxy.EnterAction.Add(o => heard.Add("a+" + o.Name));
        proxy.EnterAction.Add(o => heard.Add("b+" + o.Name));
        proxy.ExitAction.Add(o => heard.Add("a-" + o.Name));

        var body = World.CreateObject("Walker");
        body.Position = new Vector3(10, 0, 0);
        body.AddComponent(new SphereCollider { Radius = 0.4f, IsBody = true });
        World.Step(0.02f);
        // Two steps inside the zone: the second must not report the entry again.
        body.Position = Vector3.Zero;
        World.Step(0.02f);
        World.Step(0.02f);
        Assert.Equal(new[] { "a+Walker", "b+Walker" }, heard);

        // Switching the body off without moving it counts as leaving.
        body.SetActive(false);
        World.Step(0.02f);
        Assert.Equal(new[] { "a+Walker", "b+Walker", "a-Walker" }, heard);
    }
}
