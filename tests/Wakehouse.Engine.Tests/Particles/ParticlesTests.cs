using System.Numerics;

namespace Wakehouse.Engine.Tests.Particles;

public sealed class ParticlesTests : IDisposable
{
    private readonly HeadlessBackend backend = new();
    private readonly Runtime runtime;
    private readonly HeadlessRenderDevice device;

    public ParticlesTests()
    {
        Log.Echo = false;
        runtime = new Runtime(backend, Composition.EngineOnly);
        device = HeadlessRenderDevice.Install(backend);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1, -5);
        cam.AddComponent<Camera>();
    }

    public void Dispose() => runtime.Dispose();

    private ParticleSystem Fire()
    {
        var ps = new SceneObject("Flames").AddComponent<ParticleSystem>();
        ps.duration = 1f;
        ps.emissionRate = 30f;
        ps.startLifetime = 0.5f;
        ps.randomness = 0f;
        return ps;
    }

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) runtime.Step(1 / 60f);
    }

    [Fact]
    public void Switching_looping_off_lets_the_flames_run_out()
    {
        var fire = Fire();
        Run(1.5f); // well into the second cycle
        Assert.True(fire.particleCount > 0);

        var main = fire.main;
        main.loop = false;
        Run(0.55f); // the second cycle ends at 2 s; nothing new is born after it
        int atEnd = fire.particleCount;
        Assert.True(fire.isPlaying);
        Assert.False(fire.isEmitting);
        Run(0.25f);
        Assert.True(fire.particleCount < atEnd);
        Run(0.35f);
        Assert.Equal(0, fire.particleCount);
        Assert.False(fire.isPlaying);
        Run(1f);
        Assert.Equal(0, fire.particleCount);
    }

    [Fact]
    public void A_looping_system_keeps_burning_and_stop_lets_it_die_down()
    {
        var fire = Fire();
        Run(3f);
        Assert.InRange(fire.particleCount, 10, 20); // 30 a second living half a second
        fire.Stop();
        Assert.False(fire.isPlaying);
        Run(0.6f);
        Assert.Equal(0, fire.particleCount);
        fire.Play();
        Run(0.2f);
        Assert.True(fire.particleCount > 0);
    }

    [Fact]
    public void Particles_are_drawn_as_quads_facing_the_camera()
    {
        var fire = Fire();
        Run(0.3f);
        var draw = Assert.Single(device.Draws, d => d.Source == "/Flames");
        Assert.True(draw.Transient);
        Assert.Equal(BlendMode.Additive, draw.Material.blend);
        var v = draw.Mesh.vertices;
        var t = draw.Mesh.triangles;
        Assert.InRange(v.Length, fire.particleCount * 4, fire.particleCount * 8 + 64); // arrays come in a few sizes
        var face = Vector3.Cross(v[1] - v[0], v[2] - v[0]);
        Assert.True(Vector3.Dot(Vector3.Normalize(face), -Vector3.UnitZ) > 0.99f); // towards the camera at -Z
        // Past the live particles the quads fold to a point, so nothing of them is drawn.
        for (int i = fire.particleCount * 6; i < t.Length; i += 3)
            Assert.True(t[i] == t[i + 1] && t[i + 1] == t[i + 2], $"triangle {i / 3} past the live particles has area");
    }
}
