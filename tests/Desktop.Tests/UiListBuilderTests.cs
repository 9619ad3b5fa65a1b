/*
 * Runs one builder through a good build, a failed one and another good one, switched by a captured
 * flag, to check that Wait finishes the build and hands its exception to the caller.
 */
using TimberYard.Engine;
using TimberYard.Engine.Desktop.Ui;
using Xunit;

namespace TimberYard.Desktop.Tests;

public sealed class UiListBuilderTests
{
    [Fact]
    public void The_list_is_built_on_another_thread_and_a_failure_there_is_thrown_by_the_wait()
    {
        var world = new World();
        // Starting builtOn at the caller's id makes the later NotEqual fail also when the callback
        // never ran.
        int caller = Environment.CurrentManagedThreadId, builtOn = caller;
        bool fail = false;
        using var builder = new UiListBuilder((ui, into) =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            into.Clear();
            // The item added before the throw makes the later Empty check meaningful: a partial
            // list existed and was cleared.
            if (fail) { into.Add(new UiDrawItem()); throw new InvalidOperationException("no list"); }
            into.Add(new UiDrawItem { Kind = UiDrawKind.Text, Text = "built" });
        });
        var items = new List<UiDrawItem>();

        builder.Begin(world.Ui, items);
        Assert.Same(world.Ui, builder.Building);
        builder.Wait();
        Assert.Null(builder.Building);
        Assert.NotEqual(caller, builtOn);
        Assert.Equal("built", Assert.Single(items).Text);

        // A failed build reaches the drawing thread, leaves no half-built list, and the next frame builds again.
        fail = true;
        builder.Begin(world.Ui, items);
        // Throws accepts only the exact type, so an AggregateException wrapper would fail here.
        Assert.Equal("no list", Assert.Throws<InvalidOperationException>(builder.Wait).Message);
        Assert.Empty(items);
        fail = false;
        builder.Begin(world.Ui, items);
        builder.Wait();
        Assert.Equal("built", Assert.Single(items).Text);
        // Waiting with nothing begun returns at once.
        builder.Wait();
    }
}
