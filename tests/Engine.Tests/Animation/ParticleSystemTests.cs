/*
 * Checks how a ParticleSystem emits, ages, stops and draws its particles. Make builds a system
 * that plays as soon as its node becomes active; the tests then advance it by host steps of about
 * 1/60 s and compare counts or the last rendered frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public class ParticleSystemTests
{
    /// <summary>
    /// The node stays inactive until every setting is made, because activation starts playback and
    /// emits the burst at once. The set callback runs after the defaults and can override them.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem>? set = null)
    {
        var n = new Node("Fx");
        n.SetActive(false);
        var ps = n.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0;
        ps.Burst = 10;
        ps.Looping = false;
        ps.StartLifetime = 1;
        set?.Invoke(ps);
        n.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_at_the_simulation_speed_and_then_stops()
    {
        using var t = new TestHost();
        var ps = Make();
        Assert.True(ps.IsPlaying);
        Assert.Equal(10, ps.ParticleCount);
        ps.SimulationSpeed = 0;
        t.Host.Steps(120);
        Assert.Equal(10, ps.ParticleCount);
        ps.SimulationSpeed = 2;
        // At double speed a lifetime of 1 s passes in 0.5 s, about 30 steps; the 31st gives a
        // margin.
        t.Host.Steps(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_lets_particles_finish_clear_removes_them_and_enabling_plays_again()
    {
        using var t = new TestHost();
        var ps = Make(p => { p.Looping = true; p.EmissionRate = 30; p.Burst = 0; });
        t.Host.Steps(30);
        int alive = ps.ParticleCount;
        // Half a second at 30 per second is about 15 particles, none old enough to die yet.
        Assert.InRange(alive, 12, 16);
        ps.Stop();
        t.Host.Steps(5);
        Assert.InRange(ps.ParticleCount, 1, alive);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        ps.Node.SetActive(false);
        ps.Node.SetActive(true);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Particles_reach_the_cameras_as_camera_facing_quads_within_their_capacity()
    {
        using var t = new TestHost();
        new Node("Cam") { Position = new Vector3(0, 0, -5) }.AddComponent<Camera>();
        var ps = Make(p => { p.Burst = 100; p.MaxParticles = 8; p.StartSize = 0.5f; });
        // A frame has to be rendered before LastFrame can be read.
        t.Host.Step();
        var frame = ((HeadlessBackend)t.Host.App.Backend).LastFrame!;
        var quads = frame.Views[0].Items.Where(i => i.Mesh == Primitives.Quad).ToList();
        Assert.Equal(8, quads.Count);
        // Each particle has its own colour; the system's material is not changed.
        Assert.Equal(8, quads.Select(q => q.Material).Distinct().Count());
        Assert.DoesNotContain(ps.Material, quads.Select(q => q.Material));
    }
}
