/*
 * Checks particle systems by their counts over time and by the meshes they hand to a headless
 * render device. Fire and Dust set up systems with randomness off, Run steps the runtime at 60
 * frames a second, and Quads turns a system's recorded draw back into positions and colours. The
 * expected numbers follow from rate, lifetime and elapsed time, so changing a value in Fire or
 * Dust moves the ranges in the tests that use it.
 */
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
        // Installed on the backend the runtime was built with, so the draws of the runtime's
        // frames are recorded here.
        device = HeadlessRenderDevice.Install(backend);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        // Five units back and looking along positive Z, so objects near the origin are in view.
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
        // Without randomness the counts can be worked out: 30 a second, each living half a second.
        ps.randomness = 0f;
        return ps;
    }

    private void Run(float seconds)
    {
        // Rounding comes before the cast so that a product just below a whole number does not lose
        // a frame: 0.55 seconds is 33 steps.
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) runtime.Step(1 / 60f);
    }

    [Fact]
    public void Switching_looping_off_lets_the_flames_run_out()
    {
        var fire = Fire();
        Run(1.5f); // well into the second cycle
        Assert.True(fire.particleCount > 0);

        // Loop is set on what main returns, and the change has to reach the system itself for the
        // rest of the test to hold.
        var main = fire.main;
        main.loop = false;
        Run(0.55f); // the second cycle ends at 2 s; nothing new is born after it
        // At 2.05 s emission has ended, but flames born up to 2 s live until 2.5 s. The system
        // therefore still counts as playing: fewer remain at 2.3 s and none at 2.65 s.
        int atEnd = fire.particleCount;
        Assert.True(fire.isPlaying);
        Assert.False(fire.isEmitting);
        Run(0.25f);
        Assert.True(fire.particleCount < atEnd);
        Run(0.35f);
        Assert.Equal(0, fire.particleCount);
        Assert.False(fire.isPlaying);
        // One more second, longer than a cycle, shows that the system does not start again by
        // itself.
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
        // Stop ends isPlaying at once, while flames are still alive. Switching looping off, by
        // contrast, keeps it true until the last one dies.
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
        // Four vertices make a quad, and the upper bound leaves room for spare ones. With 9
        // particles the array may hold from 36 to 136 vertices.
        Assert.InRange(v.Length, fire.particleCount * 4, fire.particleCount * 8 + 64); // arrays come in a few sizes
        // The cross product of two edges gives the side the first triangle faces. A dot product
        // above 0.99 allows a tilt of about 8 degrees.
        var face = Vector3.Cross(v[1] - v[0], v[2] - v[0]);
        Assert.True(Vector3.Dot(Vector3.Normalize(face), -Vector3.UnitZ) > 0.99f); // towards the camera at -Z
        // Past the live particles the quads fold to a point, so nothing of them is drawn.
        for (int i = fire.particleCount * 6; i < t.Length; i += 3)
            Assert.True(t[i] == t[i + 1] && t[i + 1] == t[i + 2], $"triangle {i / 3} past the live particles has area");
    }

    // ---- dust ----

    private ParticleSystem Dust(Vector3 at, Vector3 box)
    {
        var ps = new SceneObject("Dust").AddComponent<ParticleSystem>();
        ps.Transform.Position = at;
        ps.boxSize = box;
        ps.spreadAngle = 180f;
        ps.startSpeed = 0.02f;
        ps.randomness = 0f;
        ps.startLifetime = 4f;
        ps.emissionRate = 40f;
        // Out of reach on purpose: 40 a second living 4 seconds settles at 160, so the cap never
        // shapes a result.
        ps.maxParticles = 400;
        // White from birth to death, so a change of colour in the drawn quads comes from the fade
        // or the lighting under test.
        ps.startColor = ps.endColor = new Color(1f, 1f, 1f, 1f);
        return ps;
    }

    /// <summary>The drawn quads of a system: each one's middle and colour.</summary>
    private List<(Vector3 At, Color Colour)> Quads(ParticleSystem ps)
    {
        // Exactly one draw must carry the system's name, so this fails for a system that is out of
        // view.
        var draw = Assert.Single(device.Draws, d => d.Source == "/" + ps.Name);
        var v = draw.Mesh.vertices;
        var c = draw.Mesh.colors;
        // Live particles come first in the mesh, four vertices each, and the average of two
        // opposite corners is the middle. ToList reads the values at once, so a result kept from
        // earlier is not changed by later frames.
        return Enumerable.Range(0, ps.particleCount).Select(i => ((v[i * 4] + v[i * 4 + 2]) * 0.5f, c[i * 4])).ToList();
    }

    [Fact]
    public void Dust_is_born_in_its_box_turned_with_its_object_and_drifts_without_building_into_a_wind()
    {
        var dust = Dust(new Vector3(1, 2, 3), new Vector3(4f, 1f, 0.2f));
        // A quarter turn swaps the box's x and z sizes: about (1, 2, 3) it spans x 0.9 to 1.1, y
        // 1.5 to 2.5 and z 1 to 5. The ranges below add 0.05 for movement.
        dust.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // the box's long side along z
        dust.drift = 0.05f;
        Run(0.2f);
        var young = Quads(dust);
        Assert.True(young.Count > 4);
        Assert.All(young, q =>
        {
            Assert.InRange(q.At.X, 0.85f, 1.15f);
            Assert.InRange(q.At.Y, 1.45f, 2.55f);
            Assert.InRange(q.At.Z, 0.95f, 5.05f);
        });
        var first = young[0].At;
        // 3.2 seconds in all, less than the 4 second lifetime, so the first motes are still among
        // those checked.
        Run(3f);
        var old = Quads(dust);
        // Everything born in the first fifth of a second has drifted, and none of it has gone far.
        Assert.All(old, q => Assert.InRange(q.At.X, 0.5f, 1.5f));
        Assert.DoesNotContain(old, q => q.At == first);
    }

    [Fact]
    public void Dust_out_of_view_costs_no_draw()
    {
        var ahead = Dust(new Vector3(0, 1, 3), new Vector3(1f));
        var behind = Dust(new Vector3(0, 1, -9), new Vector3(1f));
        // Draws are recorded under the object's name, so the two systems need different ones to be
        // told apart.
        behind.SceneObject.Name = "Behind";
        Run(0.5f);
        Assert.Single(device.Draws, d => d.Source == "/Dust");
        Assert.DoesNotContain(device.Draws, d => d.Source == "/Behind");
    }

    [Fact]
    public void Dust_that_fades_in_starts_from_nothing()
    {
        var dust = Dust(Vector3.Zero, new Vector3(0.1f));
        // No steady emission, a burst of one and a duration longer than the test leave a single
        // mote to follow.
        dust.emissionRate = 0f;
        dust.burst = 1;
        dust.duration = 100f;
        dust.startLifetime = 2f;
        dust.fadeIn = 0.5f;
        Run(0.25f); // an eighth of its life: a quarter of the way in
        Assert.InRange(Assert.Single(Quads(dust)).Colour.a, 0.2f, 0.3f);
        // At 1.25 s the mote is past the fade, which takes half of its 2 second life, so its alpha
        // is full.
        Run(1f);
        Assert.Equal(1f, Assert.Single(Quads(dust)).Colour.a, 3);
    }

    [Fact]
    public void Dust_lit_by_spot_lights_shows_only_in_the_beam_and_not_at_all_with_the_light_off()
    {
        var beam = new SceneObject("Torch").AddComponent<Light>();
        beam.type = LightType.Spot;
        beam.spotAngle = 40f;
        beam.innerSpotAngle = 20f;
        beam.range = 10f;
        beam.intensity = 2f;
        // The beam is 40 degrees wide, 20 to each side, so three units out its radius is about
        // 1.09, and that of the 20 degree core about 0.53. The tests at 0.5 and 1.3 stay clear of
        // both edges and leave the falloff between them unchecked.
        var dust = Dust(new Vector3(0, 0, 3), new Vector3(6f, 0.05f, 0.05f)); // across the beam, three metres out
        dust.spotLit = true;
        Run(0.5f);
        var quads = Quads(dust);
        // These two checks make sure that there are motes in both zones; without them the loop
        // could pass having compared nothing.
        Assert.Contains(quads, q => MathF.Abs(q.At.X) < 0.5f);
        Assert.Contains(quads, q => MathF.Abs(q.At.X) > 1.3f);
        foreach (var (at, c) in quads)
        {
            if (MathF.Abs(at.X) < 0.5f) Assert.True(c.r > 0.1f, $"a mote in the beam's core at x {at.X:0.00} is dark");
            if (MathF.Abs(at.X) > 1.3f) Assert.True(c.r == 0f, $"a mote outside the beam at x {at.X:0.00} shows");
        }
        beam.Enabled = false;
        Run(0.1f);
        // Unlit motes are still drawn, but black: Quads needs a draw to read.
        Assert.All(Quads(dust), q => Assert.Equal(0f, q.Colour.r));
    }

    [Fact]
    public void Prewarmed_dust_hangs_in_the_air_at_once_and_again_round_where_it_is_shown_next()
    {
        var dust = Dust(Vector3.Zero, new Vector3(1f));
        // Hidden while it is set up, so that the prewarm on activation uses the final rate and
        // lifetime: 10 a second for 3 seconds is about 30 motes.
        dust.SceneObject.SetActive(false);
        dust.emissionRate = 10f;
        dust.startLifetime = 3f;
        dust.prewarm = true;
        dust.SceneObject.SetActive(true);
        Assert.InRange(dust.particleCount, 25, 31); // a lifetime's worth before the first frame
        // Hiding, moving and showing again has to prewarm afresh at z 8. Motes kept from the first
        // place, near z 0, would fall outside 7 to 9.
        dust.SceneObject.SetActive(false);
        dust.Transform.Position = new Vector3(0, 0, 8);
        dust.SceneObject.SetActive(true);
        Run(1 / 60f);
        Assert.All(Quads(dust), q => Assert.InRange(q.At.Z, 7f, 9f));
    }
}
