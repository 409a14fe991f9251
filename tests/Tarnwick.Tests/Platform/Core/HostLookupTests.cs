using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Core;

public class HostLookupTests
{
    sealed class Marker : Behaviour
    {
        public GameHost? SeenInTick;
        public Action? DuringTick;
        protected internal override void Created() => Host.Publish(this);
        protected internal override void Tick()
        {
            DuringTick?.Invoke();
            SeenInTick = GameHost.Current;
        }
    }

    static Marker Build(GameHost host) => host.CreateObject("marker").Add<Marker>();

    [Fact]
    public void Each_host_finds_only_what_was_published_in_it()
    {
        using var a = TestHost.Create();
        using var b = TestHost.Create();
        Marker? inA = null;
        a.LoadScene(h => inA = Build(h));
        Assert.Same(inA, a.Find<Marker>());
        Assert.Null(b.Find<Marker>());
        // The scene's load made its host the current one.
        Assert.Same(a, GameHost.Current);
        a.Publish<Marker>(null);
        Assert.Null(a.Find<Marker>());
    }

    // A host made and run inside another host's frame (a replay verified by the game, a ghost kept beside the
    // live run from frame to frame) is current only for its own frames and loads: the rest of the outer frame
    // finds the outer host's objects. A disposed host gives the thread back to the one before.
    [Fact]
    public void A_host_run_inside_another_hosts_frame_gives_the_thread_back_to_it()
    {
        using var game = TestHost.Create();
        Marker? outer = null;
        game.LoadScene(h => outer = Build(h));
        GameHost? seenBetween = null, seenByInner = null;
        HeadlessHost? kept = null;
        outer!.DuringTick = () =>
        {
            kept ??= TestHost.Create();
            Assert.Same(game, GameHost.Current);
            if (kept.Find<Marker>() is null) kept.LoadScene(h => Build(h));
            kept.Step(3);
            seenByInner = kept.Find<Marker>()!.SeenInTick;
            seenBetween = GameHost.Current;
        };
        game.Step();
        Assert.Same(kept, seenByInner);
        Assert.Same(game, seenBetween);
        Assert.Same(game, outer.SeenInTick);
        // The next frame runs the kept host again, and the outer frame still finds its own.
        game.Step();
        Assert.Same(game, seenBetween);
        Assert.Same(game, outer.SeenInTick);
        outer.DuringTick = null;
        kept!.Dispose();
        Assert.Same(game, GameHost.Current);
        Assert.Same(outer, game.Find<Marker>());

        // Between frames: made after the game, disposed, and the game is current again.
        var later = TestHost.Create();
        Assert.Same(later, GameHost.Current);
        later.Dispose();
        Assert.Same(game, GameHost.Current);
    }

    [Fact]
    public void Hosts_on_other_threads_never_become_this_threads_current_host()
    {
        using var mine = TestHost.Create();
        mine.LoadScene(h => Build(h));
        var thread = new Thread(() =>
        {
            using var theirs = TestHost.Create();
            theirs.LoadScene(h => Build(h));
            theirs.Step(2);
        });
        thread.Start();
        thread.Join();
        Assert.Same(mine, GameHost.Current);
    }
}
