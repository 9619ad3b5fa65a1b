/*
 * Loads the reward window and ad overlay templates from the world's assets and checks that the
 * node paths and components their code relies on exist. The constructor registers the game content
 * first, because both facts load by path and need it there. The second fact also instantiates the
 * overlay and steps the world, to see how a live copy settles.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The reward offer window and the ad overlay templates have every element their code looks up.</summary>
[Collection("Game")]
public sealed class AdTemplateTests : GameTestBase
{
    public AdTemplateTests() => GameContent.Register(World.Assets);

    [Fact]
    public void The_offer_window_has_every_element_it_looks_up_with_the_right_parts()
    {
        var w = World.Assets.Load<SceneObject>(AdTemplates.RewardWindowPath)!;
        Assert.NotNull(w.GetComponent<ADRewardWindow>());
        Assert.Equal(WindowType.Modal, w.GetComponent<WindowInfo>()!.windowType);
        // The paths come from the window class itself, so one added there is checked here too, and
        // the message names the missing one.
        foreach (var path in ADRewardWindow.ElementPaths) Assert.True(w.Find(path) != null, "no " + path);
        foreach (var b in new[] { "Root/BG/btnClose", "Root/BG/btnCollect", "Root/BG/btnBoost" })
        {
            Assert.NotNull(w.Find(b)!.GetComponent<UiButton>());
            Assert.True(w.Find(b)!.GetComponent<UiImage>()!.RaycastTarget);
        }
        foreach (var t in new[] { "Root/BG/title", "Root/BG/BG/txtCash", "Root/BG/txtDesc" }) Assert.NotNull(w.Find(t)!.GetComponent<UiText>());
    }

    [Fact]
    public void The_ad_overlay_covers_the_view_above_every_window_layer()
    {
        var o = World.Assets.Load<SceneObject>(LocalAdNetwork.OverlayPath)!;
        Assert.NotNull(o.GetComponent<AdOverlay>());
        // Strictly greater: an equal sort order would fail.
        Assert.True(o.GetComponent<UiCanvas>()!.SortOrder > (int)WindowType.System);
        Assert.True(o.Find("Cover")!.GetComponent<UiImage>()!.RaycastTarget);
        Assert.NotNull(o.Find("Panel/Countdown")!.GetComponent<UiText>());
        Assert.NotNull(o.Find("Panel/Kind")!.GetComponent<UiText>());
        Assert.NotNull(o.Find("Panel/Close")!.GetComponent<UiButton>());
        var copy = World.Instantiate(o);
        // Two frames give the copy's own code time to run; it must then have hidden itself, or its
        // raycast-catching cover would stay active.
        World.StepFrames(2, 1f / 60f);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, World.FailureCount);
        Assert.Empty(Errors);
    }
}
