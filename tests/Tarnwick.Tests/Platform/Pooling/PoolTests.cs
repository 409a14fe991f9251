/*
 * Checks the rules for taking objects from a named pool and returning them. HostWithPool registers
 * a pool during scene loading, and its factory puts a Copy behaviour on the objects it builds.
 * Copy notes the x position at each activation, which shows the order of activation and placing.
 * Refused calls answer null or false and leave a line in the memory log.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Pooling;

public class PoolTests
{
    sealed class Copy : Behaviour
    {
        public List<string> Seen { get; } = new();
        /// <summary>
        /// The position is read during the callback, so the text tells where the object was before
        /// Take moved it.
        /// </summary>
        protected internal override void Activated() => Seen.Add($"activated at {GameObject.Position.X}");
    }

    static Tarnwick.Platform.Hosting.HeadlessHost HostWithPool(int size, bool fixedSize)
    {
        var host = TestHost.Create();
        host.LoadScene(h => h.Pools.Create("RedStar", gh =>
        {
            var o = gh.CreateObject("RedStar copy");
            o.Tag = "RedStar";
            o.Add(new Copy());
            return o;
        }, size, fixedSize));
        return host;
    }

    [Fact]
    public void Take_activates_before_placing()
    {
        using var host = HostWithPool(1, fixedSize: true);
        var o = host.Pools.Take("RedStar", new Vector3(5, 1, 0), 0)!;
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(new Vector3(5, 1, 0), o.Position);
        // Taken for x = 5 but activated at 0, so placing comes second. The single entry also shows
        // that building the copy for the pool did not count as an activation.
        Assert.Equal(["activated at 0"], o.Require<Copy>().Seen);
    }

    [Fact]
    public void Fixed_pool_runs_dry_and_growing_pool_grows()
    {
        using var fixedHost = HostWithPool(1, fixedSize: true);
        Assert.NotNull(fixedHost.Pools.Take("RedStar", Vector3.Zero, 0));
        // The only copy is still out, and a fixed pool answers null instead of building another.
        Assert.Null(fixedHost.Pools.Take("RedStar", Vector3.Zero, 0));
        Assert.Contains("Pool 'RedStar' has no free object.", fixedHost.MemLog().Lines);

        using var growing = HostWithPool(1, fixedSize: false);
        var a = growing.Pools.Take("RedStar", Vector3.Zero, 0);
        var b = growing.Pools.Take("RedStar", Vector3.Zero, 0);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        // The count includes copies that are out, since both were taken and neither was returned.
        Assert.Equal(2, growing.Pools.CountOf("RedStar"));
    }

    [Fact]
    public void Unknown_names_and_bad_returns_are_refused_with_a_log_line()
    {
        using var host = HostWithPool(2, fixedSize: true);
        Assert.Null(host.Pools.Take("", Vector3.Zero, 0));
        Assert.Contains("No pool named ''.", host.MemLog().Lines);

        var stranger = host.CreateObject("stranger");
        Assert.False(host.Pools.Return(stranger));
        Assert.Contains("'stranger' is not from a pool.", host.MemLog().Lines);

        var copy = host.Pools.Take("RedStar", Vector3.Zero, 0)!;
        Assert.True(host.Pools.Return(copy));
        Assert.False(copy.ActiveSelf);
        // A second return must be refused, otherwise the same copy could be handed out to two
        // users.
        Assert.False(host.Pools.Return(copy));
        Assert.Contains("'RedStar copy' is already in pool 'RedStar'.", host.MemLog().Lines);
    }

    [Fact]
    public void A_returned_copy_is_reused_and_activated_again()
    {
        using var host = HostWithPool(1, fixedSize: true);
        var first = host.Pools.Take("RedStar", new Vector3(1, 0, 0), 0)!;
        host.Pools.Return(first);
        var again = host.Pools.Take("RedStar", new Vector3(2, 0, 0), 0)!;
        Assert.Same(first, again);
        // The second activation sees x = 1, the place of the first use: Return leaves the position
        // alone and Take moves the copy only after activating it.
        Assert.Equal(["activated at 0", "activated at 1"], again.Require<Copy>().Seen);
    }
}
