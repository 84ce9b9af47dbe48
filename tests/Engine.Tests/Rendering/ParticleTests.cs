/*
 * Steps a headless host in fixed 0.1 s frames to check how a particle system emits, ages, moves,
 * scales and tints its particles. A shared helper builds the host and a configured system, and
 * each test then calls Emit or Play and runs a number of frames. Expected values therefore come
 * from frames × 0.1 s, with ranges or a spare frame where rounding could shift the result.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class ParticleTests
{
    static (HeadlessHost, ParticleSystem) System(Action<ParticleSystem>? setup = null)
    {
        var host = new HeadlessHost(0.1f);
        var e = new Entity("Fx");
        var ps = e.AddComponent<ParticleSystem>();
        // Off, so that particles come only from the Emit or Play a test calls itself.
        ps.PlayOnAwake = false;
        ps.StartLifetime = 1f;
        setup?.Invoke(ps);
        return (host, ps);
    }

    [Fact]
    public void Emitted_particles_live_their_lifetime_and_fly_along_forward()
    {
        var (host, ps) = System(p => { p.SpreadAngle = 0f; p.StartSpeed = 2f; });
        ps.Transform.EulerAngles = new Vector3(0, 90, 0);
        ps.Emit(7);
        Assert.Equal(7, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        host.Run(5);
        Assert.Equal(7, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(1f, p.Position.X, 3));   // 0.5 s × 2 m/s along +x
        // 11 frames make 1.1 s, one frame past the 1 s lifetime, so rounding in the summed steps
        // cannot keep a particle alive.
        host.Run(6);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Playing_emits_at_the_rate_and_stop_lets_particles_finish()
    {
        var (host, ps) = System(p => p.EmissionRate = 20f);
        ps.Play();
        Assert.True(ps.IsPlaying);
        host.Run(5);
        // 20 per second for 0.5 s is 10, give or take one for the fraction carried between frames.
        Assert.InRange(ps.ParticleCount, 9, 11);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        int left = ps.ParticleCount;
        host.Step();
        Assert.InRange(ps.ParticleCount, 1, left);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration()
    {
        var (host, ps) = System(p => { p.Looping = false; p.Duration = 0.5f; p.EmissionRate = 10f; p.StartLifetime = 0.3f; });
        ps.Play();
        host.Run(4);
        Assert.True(ps.IsEmitting);
        host.Run(3);
        Assert.False(ps.IsEmitting);
        // At 1.1 s even a particle born at the end of the 0.5 s duration has outlived its 0.3 s.
        host.Run(4);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0, 30, 30)]
    [InlineData(1, 60, 60)]
    [InlineData(2, 100, 100)]
    public void Quality_scales_counts_and_the_cap(int level, int fromHundred, int capOfHundred)
    {
        var (host, ps) = System(p => p.MaxParticles = 100);
        Renderer.For(host.Runtime).QualityLevel = level;
        ps.Emit(100);
        Assert.Equal(fromHundred, ps.ParticleCount);
        // Far more than the room left: at level 0 the count already stands at its cap of 30 and
        // must stay there.
        ps.Emit(500);
        Assert.Equal(capOfHundred, ps.ParticleCount);
    }

    [Fact]
    public void Size_and_colour_change_over_life()
    {
        var (host, ps) = System(p => { p.StartSize = 1f; p.EndSizeScale = 3f; p.StartColor = Color.White; p.EndColor = new Color(1, 0, 0, 0); });
        ps.Emit(1);
        host.Run(5);
        var b = ps.ToBillboard(ps.Particles[0]);
        // Halfway through a 1 s life, size runs from 1 to 3 and reads 2, while green and alpha run
        // from 1 to 0 and read 0.5.
        Assert.Equal(2f, b.Size, 3);
        Assert.Equal(0.5f, b.Color.G, 3);
        Assert.Equal(0.5f, b.Color.A, 3);
    }
}
