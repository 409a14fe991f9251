/*
 * Drives a headless host frame by frame and checks when behaviours and scenes change state. In
 * most tests each Probe writes "id.event" lines to a shared journal, so the order of entries is
 * what gets compared. Loading a scene runs the created, enabled and activated steps at once, while
 * set-up and ticks wait for Step. The journal is cleared or skipped past between phases so each
 * assertion sees only the newest events. The last two tests read the host's objects directly
 * instead.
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
        // Creation runs over both objects first, then each object gets its enabled and activated
        // pair together, so "a" is fully activated before "b" is enabled.
        Assert.Equal(["a.created", "b.created", "a.enabled", "a.activated", "b.enabled", "b.activated"], journal);

        host.Step();
        // The six entries skipped are those of the load. Both set-ups come before either tick.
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
            // Must come before Add: in an active object the probe would be created with the rest
            // of the scene.
            hidden.Active = false;
            late = hidden.Add(new Probe { Journal = journal, Id = "h" });
        });
        host.Step(2);
        Assert.Empty(journal);

        hidden!.Active = true;
        // Activation runs the three postponed steps inside the setter, before another frame is
        // stepped.
        Assert.Equal(["h.created", "h.enabled", "h.activated"], journal);
        host.Step();
        Assert.Equal(["h.setup", "h.tick"], journal.Skip(3));

        journal.Clear();
        late!.Enabled = false;
        host.Step(3);
        Assert.Equal(["h.disabled"], journal);
    }

    // A frame looks for set-ups only after something may have made a waiting behaviour live: each way must count.
    [Fact]
    public void A_waiting_behaviour_is_set_up_in_the_first_frame_it_is_live_however_it_became_live()
    {
        var journal = new List<string>();
        using var host = TestHost.Create();
        Probe? enabledLater = null;
        GameObject? pooled = null, parent = null;
        host.LoadScene(h =>
        {
            enabledLater = h.CreateObject("d").Add(new Probe { Journal = journal, Id = "d", Enabled = false });
            pooled = h.CreateObject("pooled");
            pooled.Add(new Probe { Journal = journal, Id = "p" });
            parent = h.CreateObject("parent");
            h.CreateObject("child", parent).Add(new Probe { Journal = journal, Id = "c" });
        });
        pooled!.Active = false; // created, then put away before its first frame, as a pool's copies are
        parent!.Active = false;
        host.Step(3);
        // Drops what the load and the two deactivations wrote, leaving three probes that have not
        // been set up.
        journal.Clear();

        enabledLater!.Enabled = true;
        host.Step();
        Assert.Equal(["d.enabled", "d.setup", "d.tick"], journal);

        host.Step(2);
        journal.Clear();
        parent.Active = true; // the child's behaviour turns live through its parent
        host.Step();
        // Set-up comes before the ticks of the same frame, so "c" ticks in the very frame that
        // sets it up.
        Assert.Equal(["c.enabled", "c.activated", "c.setup", "d.tick", "c.tick"], journal);

        host.Step(2);
        journal.Clear();
        pooled.Active = true; // a pool hands the copy out
        host.Step();
        Assert.Equal(["p.enabled", "p.activated", "p.setup", "d.tick", "p.tick", "c.tick"], journal);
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

        // Load only queues the change and the next Step carries it out, unlike LoadNow above.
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
        // Turning the local offset (1, 0) by 90 degrees gives (0, 1), and adding the parent's (2,
        // 3) gives (2, 4). The last argument is the number of decimals compared.
        Assert.Equal(2f, child.Position.X, 4);
        Assert.Equal(4f, child.Position.Y, 4);

        parent.Active = false;
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }
}
