/*
 * Runs belt pieces, items and the spawner from their pooled templates and lets the world's
 * triggers connect them. An item entering a piece is carried along the piece's direction and is
 * either passed to a free piece ahead or stopped near the centre, which marks the piece full. The
 * spawner watches which drop points touch a piece and drops items there on a timer. Objects learn
 * of each other only through trigger events, so the tests step frames after placing or removing
 * something before they look at the links.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The trigger belt: the spawner's drop points, belt pieces carrying items and stopping them when full.</summary>
[Collection("Game")]
public sealed class TriggerBeltTests : LevelFixture
{
    /// <summary>
    /// Takes the object from the pool as the game would, then places it. The name must be a
    /// template of the Tree group, since a null result is not handled.
    /// </summary>
    private static SceneObject Make(string name, Vector3 at)
    {
        var o = ObjectPool.Instance.Get("Tree", name, false)!;
        o.Position = at;
        return o;
    }

    private static RoadOneControl Piece(Vector3 at) => Make("RoadOne", at).GetComponent<RoadOneControl>()!;

    private static MaterialOneControl Item(Vector3 at) => Make("MaterialOne", at).GetComponent<MaterialOneControl>()!;

    [Fact]
    public void A_piece_with_none_ahead_stops_its_item_just_past_its_centre_and_reports_full()
    {
        var piece = Piece(new Vector3(0, 0, 0));
        var item = Item(new Vector3(0, 0, -0.9f));
        // The links below are set by trigger events, which need frames to be raised.
        Frames(2);
        Assert.Same(item, piece.MatNow);
        Assert.Same(piece, item.roadOneControl);
        Assert.Equal(Vector3.UnitZ, piece.Dir);
        Assert.Equal(1f, item.speed);
        Seconds(0.5f);
        Assert.Equal(RoadCdt.None, piece.roadCdt);
        // Starting at -0.9, half a second at speed 1 leads to about -0.4, still short of the
        // centre.
        Assert.InRange(item.Owner.Position.Z, -0.5f, -0.3f);          // one unit a second
        Seconds(0.6f);
        Assert.Equal(RoadCdt.Full, piece.roadCdt);
        Assert.Equal(RoadNextCdt.None, piece.roadNextCdt);
        float z = item.Owner.Position.Z;
        // Another 0.6 s would carry the item to about 0.2, but with no piece ahead it stops on the
        // first frame past the centre, so only a frame's worth of overshoot is allowed.
        Assert.InRange(z, 0f, 0.05f);
        Seconds(2f);
        // Compared without tolerance, because a stopped item must not creep at all.
        Assert.Equal(z, item.Owner.Position.Z);
    }

    [Fact]
    public void Items_pass_on_to_a_free_piece_ahead_and_queue_up_behind_a_full_one()
    {
        var a = Piece(new Vector3(0, 0, 0));
        var b = Piece(new Vector3(0, 0, 2));
        var first = Item(new Vector3(0, 0, -0.9f));
        Frames(2);
        Assert.Same(b, a.nextRoad);
        Assert.Null(b.nextRoad);
        Assert.Equal(RoadNextCdt.Have, a.roadNextCdt);
        // The way from -0.9 to the centre of b at 2 is 2.9 units, so 3.5 s at one unit a second is
        // enough to arrive and stop.
        Seconds(3.5f);
        Assert.Same(b, first.roadOneControl);
        Assert.Equal(RoadCdt.Full, b.roadCdt);
        var second = Item(new Vector3(0, 0, -0.9f));
        Seconds(2f);
        // None means that no free piece lies ahead, not that there is no piece: b is still there
        // but holds the first item.
        Assert.Equal(RoadNextCdt.None, a.roadNextCdt);
        Assert.Equal(RoadCdt.Full, a.roadCdt);
        Assert.InRange(second.Owner.Position.Z, 0f, 0.05f);
        // Taking the piece ahead away frees the way only when a free piece is found again.
        b.Owner.SetActive(false);
        Frames(2);
        Assert.Null(a.nextRoad);
        Assert.Equal(RoadCdt.Full, a.roadCdt);
    }

    [Fact]
    public void The_spawner_drops_every_3_s_at_points_touching_a_piece_and_a_full_first_point_ends_the_pass()
    {
        var spawner = Make("MaterialAll", new Vector3(0, 0, 0)).GetComponent<MaterialAllCreate>()!;
        // Three pieces lie under the first three drop points, and the fourth point is left
        // uncovered to show a false flag and an empty slot.
        var pieces = new[] { Piece(new Vector3(0, 0, 0)), Piece(new Vector3(2.5f, 0, 0)), Piece(new Vector3(5f, 0, 0)) };
        Frames(2);
        Assert.Equal(new[] { true, true, true, false }, spawner.CanCreate);
        Assert.Equal(pieces, spawner.roadOneControls.Take(3));
        Assert.Null(spawner.roadOneControls[3]);
        int Items() => CountActive("MaterialOne");
        // Stops just before the 3 s mark and then steps over it, which pins the interval from both
        // sides.
        Seconds(2.9f);
        Assert.Equal(0, Items());
        Seconds(0.2f);
        Assert.Equal(3, Items());                                           // one per touching point

        // The first point's piece is full: the next pass drops nothing, not even at the other points.
        Seconds(3.1f);
        Assert.Equal(RoadCdt.Full, pieces[0].roadCdt);
        // Calling AddMaterial directly runs a pass without waiting for the timer, so the count
        // before and after belongs to that pass alone.
        int before = Items();
        spawner.AddMaterial();
        Assert.Equal(before, Items());

        // A piece leaving a drop point empties its slot.
        pieces[1].Owner.SetActive(false);
        Frames(2);
        Assert.False(spawner.CanCreate[1]);
        Assert.Null(spawner.roadOneControls[1]);
    }

    [Fact]
    public void A_numbered_zone_passes_its_number_with_the_object_that_enters_and_leaves()
    {
        var zone = World.CreateObject("Trigger3");
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = Vector3.One });
        var dir = zone.AddComponent<TriggerProxyDir>();
        dir.bh = 2;
        var seen = new List<string>();
        dir.EnterAction = (o, n) => seen.Add("in " + o.Name + " " + n);
        dir.ExitAction = (o, n) => seen.Add("out " + o.Name + " " + n);
        var body = World.CreateObject("Body");
        body.AddComponent(new SphereCollider { IsBody = true, Radius = 0.2f });
        // The body starts inside the zone, and this frame raises the enter event. The zone reaches
        // 0.5 from its centre, so at x = 5 the body is clear of it and the next frame raises the
        // exit. Without the frame between, the zone would never see the body inside.
        Frames(1);
        body.Position = new Vector3(5, 0, 0);
        Frames(1);
        Assert.Equal(new[] { "in Body 2", "out Body 2" }, seen);
    }

    /// <summary>
    /// Walks the whole scene from its roots and counts clones of the template. ActiveInHierarchy
    /// leaves out objects returned to the pool, including those that are only inactive through a
    /// parent.
    /// </summary>
    private int CountActive(string template)
    {
        int n = 0;
        void Walk(SceneObject o)
        {
            if (o.Name == template + ObjectPool.CloneSuffix && o.ActiveInHierarchy) n++;
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        foreach (var r in World.Roots) Walk(r);
        return n;
    }
}
