/*
 * Covers small interface helpers in two groups. UtilTests works on bare objects with one
 * registered sprite and checks how pictures are assigned and pointer listeners are kept.
 * UiEffectsTests boots the yard where pooled pictures or the interface root are needed, starts an
 * effect, then steps frames of fixed length and compares positions, texts and visibility with the
 * times worked out from distance and speed. Error messages are part of the expected behaviour, so
 * several tests read the collected log.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The sprite setter and pointer-listener helpers of the framework.</summary>
[Collection("Game")]
public sealed class UtilTests : GameTestBase
{
    private readonly Sprite _coin;

    public UtilTests()
    {
        var t = new Texture("coin", 40, 30);
        _coin = new Sprite("coin", t);
        // The path is Atlas, then the atlas name, then the sprite name, which is what SetSprite
        // builds from its arguments.
        World.Assets.Register("Atlas/UI/coin", _coin);
    }

    [Fact]
    public void SetSprite_assigns_the_atlas_sprite_and_with_native_size_takes_its_size()
    {
        var o = World.CreateObject("img");
        var img = o.AddComponent<UiImage>();
        Util.SetSprite(img, "coin", "UI", false);
        Assert.Same(_coin, img.Sprite);
        // Without native size the object's layout is left alone and no rect is added. With it, the
        // rect takes the texture's 40 by 30.
        Assert.Null(o.GetComponent<UiRect>());
        Util.SetSprite(img, "coin", "UI", true);
        Assert.Equal(new Vector2(40, 30), o.GetComponent<UiRect>()!.FixedSize);
        Assert.Empty(Errors);
    }

    [Fact]
    public void SetSprite_with_a_missing_sprite_logs_both_errors_and_clears_the_picture()
    {
        var img = World.CreateObject("img").AddComponent<UiImage>();
        // Starts with a picture so that the null afterwards proves it was cleared and not just
        // never set.
        img.Sprite = _coin;
        Util.SetSprite(img, "nope", "UI", true);
        Assert.Null(img.Sprite);
        // The first message comes from the loading of the sprite and the second from the setter
        // that received nothing, so one missing sprite gives two entries in this order.
        Assert.Equal(new[] { "Load_UISprite: sprite = Atlas/UI/nope, failed!", "Sprite is null UI/nope" }, Errors);
        Util.SetSprite(null, "coin", "UI", true);                  // no image: nothing
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void AddListener_joins_the_first_entry_of_its_type_or_appends_one_and_RemoveListener_clears_every_entry_of_the_type()
    {
        var surface = World.CreateObject("s").AddComponent<PointerSurface>();
        var calls = new List<string>();
        // Each listener is held in one variable, so that the delegate removed later is the very
        // one that was added.
        Action<PointerEvent> a = _ => calls.Add("a"), b = _ => calls.Add("b"), c = _ => calls.Add("c");
        surface.Entries.Add(new PointerEntry(PointerEventType.Up));
        Util.AddListener(surface, PointerEventType.Down, a);
        Util.AddListener(surface, PointerEventType.Down, b);
        Util.AddListener(surface, PointerEventType.Up, c);
        // The first Down listener appends an entry, the second joins it, and Up joins the entry
        // made by hand, which leaves two entries for three listeners.
        Assert.Equal(2, surface.Entries.Count);
        Assert.Equal(PointerEventType.Up, surface.Entries[0].Type);
        Assert.Equal(1, surface.Entries[0].Listeners.Count);      // joined the existing Up entry
        Assert.Equal(2, surface.Entries[1].Listeners.Count);

        // A second entry of the same type: removal takes the listener out of both.
        var extra = new PointerEntry(PointerEventType.Down);
        extra.Listeners.Add(a);
        surface.Entries.Add(extra);
        Util.RemoveListener(surface, PointerEventType.Down, a);
        Assert.False(surface.Entries[1].Listeners.Contains(a));
        Assert.True(surface.Entries[1].Listeners.Contains(b));
        Assert.Equal(0, extra.Listeners.Count);
        Assert.Equal(3, surface.Entries.Count);                   // the entries stay
        Util.RemoveListener(surface, PointerEventType.Drag, b);   // another type: untouched
        Assert.True(surface.Entries[1].Listeners.Contains(b));
    }
}

/// <summary>Counting texts, flying pictures, coin bursts and spinning.</summary>
[Collection("Game")]
public sealed class UiEffectsTests : YardTestBase
{
    [Fact]
    public void A_counting_text_runs_to_its_number_and_a_text_that_is_not_a_number_is_reported_and_left_alone()
    {
        var o = World.CreateObject("t");
        var text = o.AddComponent<UiText>();
        text.Text = "10";
        var tween = TweenUI.Text(text, 110, 1f);
        Assert.NotNull(tween);
        // 30 of the 60 frames in the second. The range only asks that the number is on its way, so
        // the test does not depend on the easing.
        World.StepFrames(30, Dt);
        Assert.InRange(int.Parse(text.Text), 11, 109);
        // One frame more than the second needs, so rounding of the frame times cannot leave the
        // count unfinished.
        World.StepFrames(31, Dt);
        Assert.Equal("110", text.Text);

        text.Text = "12 gold";
        // The start value is read from the text itself. Text that does not parse gives no tween,
        // and the null result tells the caller so.
        Assert.Null(TweenUI.Text(text, 5, 1f));
        World.StepFrames(70, Dt);
        Assert.Equal("12 gold", text.Text);
        Assert.Single(Errors, e => e.StartsWith("TweenUI.Text: the text \"12 gold\""));
    }

    [Fact]
    public void A_flying_picture_shows_only_the_picture_it_was_started_with()
    {
        Boot();
        var fly = ObjectPool.Instance.Get("Fx", "FlyModel", false)!.GetComponent<FlyModelControl>()!;
        Assert.Equal(CurrencyMgr.MaterialLMax, fly.models.Count);
        fly.OnStart(4);
        // Compares the whole row of flags: only index 4 may be on.
        Assert.Equal(Enumerable.Range(0, 13).Select(i => i == 4), fly.models.Select(m => m.ActiveSelf));
        // An index beyond the 13 pictures hides them all instead of failing, and also clears the
        // one shown before.
        fly.OnStart(99);
        Assert.All(fly.models, m => Assert.False(m.ActiveSelf));
        fly.OnStart(0);
        fly.RecThis();
        Assert.All(fly.models, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void A_burst_with_radius_zero_flies_every_coin_straight_to_the_target()
    {
        Boot();
        var start = new Vector3(-1, -2, 0);
        var target = new Vector3(-1, 4, 0);
        GainCoinCtrl.Instance.ShowFlyEffect(start, target, 5, 0f, "money");
        // The coins are collected into a list right after the start, so the test still holds them
        // when they have finished and gone inactive.
        var coins = UIRootTwoD.Instance!.systemCanvas!.Children.Where(c => c.Name == "Gold(Clone)").ToList();
        Assert.Equal(5, coins.Count);
        World.Step(Dt);                                            // the scatter leg takes no time
        foreach (var c in coins)
        {
            var p = HudSpace.Get(c);
            // Start and target share x = -1, so any sideways movement would show a scatter that
            // radius zero should not produce.
            Assert.Equal(-1f, p.X, 4);
            // After one frame a coin may still be at the start, give or take rounding, but must
            // not have reached the target.
            Assert.True(p.Y >= -2f - 1e-4f && p.Y < 4f);
            Assert.Same(Sprites.Get("money"), c.Find("imgIcon")!.GetComponent<UiImage>()!.Sprite);
        }
        StepSeconds(0.6f + 0.05f);                                 // 6 units at 10 a second
        Assert.All(coins, c => Assert.False(c.ActiveSelf));
        Assert.All(coins, c => Assert.True(Vector3.Distance(HudSpace.Get(c), target) < 1e-3f));
    }

    [Fact]
    public void Twenty_coins_of_one_burst_fan_out_around_the_start_before_converging()
    {
        Boot();
        var start = new Vector3(0, 0, 0);
        GainCoinCtrl.Instance.ShowFlyEffect(start, new Vector3(0, 6, 0), 20, 0.75f, "money");
        var coins = UIRootTwoD.Instance!.systemCanvas!.Children.Where(c => c.Name == "Gold(Clone)").ToList();
        var proxies = coins.Select(c => c.GetComponent<FxCoinProxy>()!).ToList();
        // flyPos is the point where a coin ends its scatter. It lies on the circle of the given
        // radius, not somewhere inside it.
        Assert.All(proxies, p => Assert.Equal(0.75f, Vector3.Distance(p.flyPos, start), 3));
        // Counts the different directions around the start, which is the origin, so the angle can
        // be taken from flyPos directly. Fifteen of twenty is enough, as some coins may share a
        // direction.
        Assert.True(proxies.Select(p => MathF.Round(MathF.Atan2(p.flyPos.Y, p.flyPos.X), 3)).Distinct().Count() >= 15);
        // The scatter leg lasts 0.375 s, so at 0.35 s each coin is almost at its flyPos and has
        // not yet turned to the target.
        StepSeconds(0.35f);                                        // the scatter leg takes 0.75 x 0.5 s
        Assert.All(proxies, p => Assert.True(Vector3.Distance(HudSpace.Get(p.Owner), p.flyPos) < 0.05f));
        // The longest way back is 6.75 units, or 0.675 s at 10 a second, well within this time.
        StepSeconds(1.5f);
        Assert.All(coins, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Animation_event_hooks_run_their_callbacks_in_order_and_a_spinner_turns_at_its_speed()
    {
        var o = World.CreateObject("station");
        var hook = o.AddComponent<AniProxy>();
        hook.AniOnce();                                            // nothing set: nothing happens
        var calls = new List<string>();
        hook.AniAction += () => calls.Add("work");
        hook.AniAction += () => calls.Add("count");
        hook.AniAction2 = () => calls.Add("two");
        hook.AniOnce();
        hook.AniOnce2();
        Assert.Equal(new[] { "work", "count", "two" }, calls);

        var spin = World.CreateObject("spin");
        spin.AddComponent(new RotateProxy { speed = new Vector3(0, 90, 0) });
        // 60 frames make one second, so a speed of 90 degrees a second gives 90.
        World.StepFrames(60, Dt);
        Assert.Equal(90f, spin.LocalEulerAngles.Y, 1);
    }
}
