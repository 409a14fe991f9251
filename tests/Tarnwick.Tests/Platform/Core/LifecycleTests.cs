/*
 * Fixes the order in which the host calls behaviours, and how activity, scene loads and parents
 * affect objects. Probe behaviours write their callbacks as "id.event" into a shared journal, so
 * one list shows the order across several objects. Creation and activation callbacks come during
 * the load or the change of Active; set-up and ticks wait for host.Step. Code in a set-up can
 * therefore count on the whole scene being there.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Core;

public class LifecycleTests
{
    [Fact]
    public void Every_object_of_a_scene_is_created_before_any_set_up()
    {
        var journal = new List<string>();
        using var host = TestHost.Create();
        host.LoadScene(h =>
        {
            h.CreateObject("a").Add(new Probe { Journal = journal, Id = "a" });
            h.CreateObject("b").Add(new Probe { Journal = journal, Id = "b" });
        });
        Assert.Equal(["a.created", "b.created", "a.enabled", "a.activated", "b.enabled", "b.activated"], journal);

        host.Step();
        // The first six entries came from the load. Both set-ups precede either tick, so no tick
        // meets a neighbour that is not set up.
        Assert.Equal(["a.setup", "b.setup", "a.tick", "b.tick"], journal.Skip(6));
    }

    [Fact]
    public void Disabled_behaviour_skips_ticks_and_inactive_objects_wait_for_their_creation()
    {
        var journal = new List<string>();
        using var host = TestHost.Create();
        Probe? late = null;
        GameObject? hidden = null;
        host.LoadScene(h =>
        {
            hidden = h.CreateObject("hidden");
            // Must come before Add: a behaviour added to an active object would not have its
            // creation held back.
            hidden.Active = false;
            late = hidden.Add(new Probe { Journal = journal, Id = "h" });
        });
        host.Step(2);
        Assert.Empty(journal);

        hidden!.Active = true;
        Assert.Equal(["h.created", "h.enabled", "h.activated"], journal);
        host.Step();
        Assert.Equal(["h.setup", "h.tick"], journal.Skip(3));

        journal.Clear();
        late!.Enabled = false;
        host.Step(3);
        // Disabling is reported once, and three frames add no tick.
        Assert.Equal(["h.disabled"], journal);
    }

    [Fact]
    public void Scene_load_destroys_all_but_kept_objects()
    {
        using var host = TestHost.Create();
        GameObject? kept = null, dropped = null;
        host.Scenes.Register("One", h =>
        {
            kept = h.CreateObject("kept");
            kept.KeepAcrossLoads = true;
            dropped = h.CreateObject("dropped");
        });
        host.Scenes.Register("Two", h => h.CreateObject("fresh"));
        host.Scenes.LoadNow("One");

        // Load just asks for the change, which the next Step carries out, whereas LoadNow above
        // has switched by the time it returns.
        host.Scenes.Load("Two");
        Assert.Equal("One", host.Scenes.Current); // only between frames
        host.Step();
        Assert.Equal("Two", host.Scenes.Current);
        Assert.False(kept!.IsDestroyed);
        Assert.True(dropped!.IsDestroyed);
        Assert.NotNull(host.Find("fresh"));
        Assert.Null(host.Find("dropped"));
    }

    [Fact]
    public void Children_follow_their_parents_activity_and_transform()
    {
        using var host = TestHost.Create();
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child", parent);
        parent.Position = new(2, 3, 0);
        child.LocalPosition = new(1, 0, 0);
        parent.LocalRotation = 90;
        // The quarter turn takes the child's offset (1, 0) to (0, 1), and with the parent at (2,
        // 3) that gives (2, 4).
        Assert.Equal(2f, child.Position.X, 4);
        Assert.Equal(4f, child.Position.Y, 4);

        parent.Active = false;
        // The child's own flag stays as it was, so it can come back with its parent.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }
}
