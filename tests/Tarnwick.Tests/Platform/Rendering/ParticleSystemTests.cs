/*
 * Steps a headless host frame by frame and checks how particle systems emit, age, stop and draw. A
 * test sets up a system, steps once, calls Play, then steps a counted number of frames and reads
 * the live count, stop state or positions. Frames last 1/60 s, so step counts stand for lifetimes:
 * 30 steps are half a second. Drawing is checked by painting the world into a recording painter.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Rendering;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Equal minimum and maximum lifetimes make the whole burst expire together, so a test can tell
    /// from the step count whether it is alive.
    /// </summary>
    static ParticleSystem Burst(HeadlessHost host, int count = 12, float life = 0.5f)
    {
        var ps = host.CreateObject("burst").Add<ParticleSystem>();
        ps.BurstCount = count;
        ps.LifetimeMin = ps.LifetimeMax = life;
        return ps;
    }

    [Fact]
    public void A_burst_stops_by_itself_when_its_last_particle_dies()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var ps = Burst(host);
        int stoppedEvents = 0;
        ps.Stopped += () => stoppedEvents++;
        host.Step();
        Assert.True(ps.IsStopped); // nothing played yet

        ps.Play();
        Assert.False(ps.IsStopped);
        Assert.Equal(12, ps.AliveCount);
        host.Step(25); // 0.42 s of a 0.5 s life
        Assert.False(ps.IsStopped);
        // 31 steps since Play make about 0.517 s, just past the 0.5 s life.
        host.Step(6);

        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.AliveCount);
        // The handler was attached before the first step, so a count of one also shows that the
        // idle system raised nothing before Play.
        Assert.Equal(1, stoppedEvents);
    }

    [Fact]
    public void A_burst_freezes_while_the_time_scale_is_zero()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var ps = Burst(host);
        host.Step();
        ps.Play();
        host.Step();
        var before = ps.ParticlePosition(0);
        host.Clock.TimeScale = 0;

        // Two seconds of frames, four times the burst's life, would kill it if particles aged by
        // frames instead of scaled time.
        host.Step(120);

        Assert.False(ps.IsStopped);
        Assert.Equal(before, ps.ParticlePosition(0));
        host.Clock.TimeScale = 1;
        host.Step(40);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void A_looping_trail_emits_until_stopped_then_fades_out()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var ps = host.CreateObject("trail").Add<ParticleSystem>();
        ps.Looping = true;
        // With no burst, the live count comes from Rate alone: 30 per second × 0.4 s gives about
        // 12.
        ps.BurstCount = 0;
        ps.Rate = 30;
        ps.LifetimeMin = ps.LifetimeMax = 0.4f;
        host.Step();
        ps.Play();

        host.Step(300); // five seconds: far beyond one lifetime
        Assert.True(ps.IsEmitting);
        Assert.InRange(ps.AliveCount, 10, 14); // about rate × lifetime

        // Stop ends emission only. Particles already out live on, so IsStopped turns true only
        // after the last one dies, within 0.4 s; the 30 steps cover 0.5 s.
        ps.Stop();
        Assert.False(ps.IsStopped);
        host.Step(30);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Emission_is_repeatable_and_leaves_the_shared_random_alone()
    {
        Vector2[] Run(bool withParticles, out int nextShared)
        {
            using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
            // A life of 2 s outlasts the ten steps, so all 12 particles are still there to
            // compare.
            var ps = Burst(host, life: 2f);
            ps.Seed = 7;
            ps.Gravity = new Vector2(0, -9.8f);
            host.Step();
            if (withParticles) ps.Play();
            host.Step(10);
            // Drawn after the steps: had emission taken numbers from the shared random, this one
            // would differ from the run without particles.
            nextShared = host.Random.Range(0, 1_000_000);
            return Enumerable.Range(0, ps.AliveCount).Select(ps.ParticlePosition).ToArray();
        }

        var first = Run(true, out int sharedWith);
        var second = Run(true, out _);
        Run(false, out int sharedWithout);

        Assert.Equal(12, first.Length);
        Assert.Equal(first, second);
        Assert.Equal(sharedWithout, sharedWith);
        Assert.True(first.Select(p => p.X).Distinct().Count() > 1); // not all on one spot
    }

    // A verifier draws nothing and skips where particles are, but a shape's burst decides when the run goes on:
    // the count of live particles must follow the same lives, frame by frame.
    [Fact]
    public void A_host_that_draws_nothing_keeps_the_same_particles_alive_frame_by_frame()
    {
        List<int> Counts(bool draws)
        {
            using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
            host.DrawsFrames = draws;
            var trail = host.CreateObject("trail").Add(new ParticleSystem { Looping = true, BurstCount = 0, Rate = 36, LifetimeMin = 0.25f, LifetimeMax = 0.5f });
            var burst = host.CreateObject("burst").Add(new ParticleSystem { BurstCount = 30, LifetimeMin = 0.45f, LifetimeMax = 0.85f, Gravity = new Vector2(0, -9f) });
            host.Step();
            trail.Play();
            var counts = new List<int>();
            for (int frame = 0; frame < 150; frame++)
            {
                // The burst's longest life, 0.85 s, is 51 frames, so it ends near frame 71. The
                // trail, stopped at 90, is empty about 30 frames later, well before 150.
                if (frame == 20) burst.Play();
                if (frame == 90) trail.Stop();
                host.Step();
                // Packs both counts into one number, so 12 trail and 30 burst particles give
                // 12030; the burst never exceeds 30, so % 1000 recovers it.
                counts.Add(trail.AliveCount * 1000 + burst.AliveCount);
            }
            Assert.True(trail.IsStopped && burst.IsStopped);
            return counts;
        }

        var drawn = Counts(draws: true);
        Assert.Contains(drawn, c => c % 1000 is > 0 and < 30); // the burst's lives differ: it thins out
        Assert.Equal(drawn, Counts(draws: false));
    }

    [Fact]
    public void Hiding_the_object_clears_its_particles()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var ps = Burst(host);
        host.Step();
        ps.Play();
        host.Step(2);

        ps.GameObject.Active = false;

        Assert.True(ps.IsStopped);
        // Switched on again and drawn without a step between: particles merely hidden would show
        // up here.
        ps.GameObject.Active = true;
        var painter = new RecordingPainter();
        host.World.Draw(painter);
        Assert.Empty(painter.OfKind(PaintKind.FillCircle));
    }

    [Fact]
    public void Particles_draw_as_fading_circles_at_their_world_place()
    {
        using var host = TestHost.Create(width: 1920, height: 1080, seed: 42);
        var ps = Burst(host, count: 1, life: 1f);
        ps.GameObject.Position = new Vector3(1, 0, 0);
        ps.SpeedMin = ps.SpeedMax = 0;
        ps.StartSize = ps.EndSize = 0.5f;
        ps.StartColor = new Color(255, 0, 0, 200);
        host.Step();
        ps.Play();
        host.Step(30); // half its life

        var painter = new RecordingPainter();
        host.World.Draw(painter);

        var dot = painter.OfKind(PaintKind.FillCircle).Single();
        // No camera is added, yet the view matches one at the origin with half height 6: 1080 / 12
        // = 90 px per unit, so x is 960 + 90. Size is a diameter: 0.5 × 90 / 2 = 22.5.
        Assert.Equal(new Vector2(1050, 540), dot.At);
        Assert.Equal(22.5f, dot.Radius, 3);
        // Alpha starts at 200 and has faded to about 100 at half life.
        Assert.InRange(dot.Color.A, 90, 110);
    }
}
