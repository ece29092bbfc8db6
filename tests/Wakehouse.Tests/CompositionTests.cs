/*
 * Pins down the order and the phases in which the game's composition runs its systems. Nothing is
 * simulated: the tests read GameComposition.All and compare system type names and phases with the
 * tables here. One table states which system must come before another, a second gives the exact
 * phases of selected systems, and the final test uses reflection to hold the whole listing against
 * the hooks that the systems override. Changing the composition may therefore call for a change in
 * these tables.
 */
using System.Reflection;
using Wakehouse.Desktop;
using Wakehouse.Platform;
using Wakehouse.Platform.Ads;
using Wakehouse.Scenes;

namespace Wakehouse.Tests;

/// <summary>What the game's runtime runs, in what order: the places the frame's behaviour depends on.</summary>
public sealed class CompositionTests
{
    /// <summary>
    /// A row only asks that the first system come somewhere before the second, so others may stand
    /// between them. Systems are matched by type name, and a renamed one fails the lookup.
    /// </summary>
    public static TheoryData<string, string, Phase> Order => new()
    {
        // Input settles before anything reads it.
        { nameof(InputSystem), nameof(AdSimulator), Phase.FrameStart },
        { nameof(AdSimulator), nameof(FirstPersonInputSystem), Phase.FrameStart },
        { nameof(FirstPersonInputSystem), nameof(DesktopPlay), Phase.FrameStart },
        { "PauseSystem", nameof(DesktopPlay), Phase.FrameStart },
        { nameof(DesktopPlay), nameof(MenuFocus), Phase.FrameStart },
        { nameof(MenuFocus), nameof(UISystem), Phase.FrameStart },
        { nameof(UISystem), nameof(AudioSystem), Phase.FrameStart },
        // Timelines start clips the same frame.
        { nameof(ParticleSimulator), nameof(TimelineSystem), Phase.Animate },
        { nameof(TimelineSystem), nameof(AnimationSystem), Phase.Animate },
        // Everything placed against the view sees where the camera ended up; sound follows last.
        { nameof(CameraBrain), nameof(ParticleSimulator), Phase.LateFrame },
        { nameof(CameraBrain), nameof(SkinningSystem), Phase.LateFrame },
        { nameof(SkinningSystem), nameof(MarkerSystem), Phase.LateFrame },
        { nameof(MarkerSystem), nameof(MenuFocus), Phase.LateFrame },
        { nameof(MenuFocus), nameof(AudioSystem), Phase.LateFrame },
        // The UI is drawn over the view.
        { nameof(RenderSystem), nameof(UISystem), Phase.Render },
        { nameof(FirstPersonInputSystem), nameof(PhysicsWorld), Phase.SceneUnloading },
        { "PauseSystem", nameof(MarkerSystem), Phase.SceneUnloading },
        { nameof(AdSimulator), nameof(RenderSystem), Phase.Shutdown },
        { nameof(DesktopPlay), nameof(AudioSystem), Phase.Shutdown },
    };

    [Theory, MemberData(nameof(Order))]
    public void One_system_runs_before_another_in_a_phase(string first, string then, Phase phase)
    {
        var order = GameComposition.All.SystemsIn(phase).Select(t => t.Name).ToList();
        // Both must be present before the positions are compared: IndexOf gives -1 for a missing
        // name, and a missing first system would otherwise count as running earlier.
        Assert.Contains(first, order);
        Assert.Contains(then, order);
        Assert.True(order.IndexOf(first) < order.IndexOf(then), $"{phase}: {string.Join(", ", order)}");
    }

    /// <summary>
    /// The phases are compared as a sequence, so they must stand in the order the listing returns
    /// them, not only be the same set.
    /// </summary>
    public static TheoryData<string, Phase[]> Phases => new()
    {
        { nameof(PhysicsWorld), [Phase.PhysicsStep, Phase.SceneUnloading] },
        { nameof(SettingsApplier), [Phase.SceneLoaded] },
        { nameof(RenderSystem), [Phase.Render, Phase.SceneUnloading, Phase.SceneLoaded, Phase.SceneReady, Phase.Shutdown] },
        { nameof(DesktopPlay), [Phase.FrameStart, Phase.Shutdown] },
    };

    [Theory, MemberData(nameof(Phases))]
    public void A_system_takes_part_in_the_phases_its_composition_states(string system, Phase[] phases) =>
        Assert.Equal(phases, GameComposition.All.Listing().Where(e => e.System.Name == system).Select(e => e.Phase));

    [Fact]
    public void Every_hook_a_system_overrides_is_listed_for_its_phase_and_every_listing_has_a_hook_with_a_reason()
    {
        var listed = GameComposition.All.Listing();
        // A system is listed once for each of its phases, hence Distinct. Only systems with at
        // least one entry are looked at.
        foreach (var system in listed.Select(e => e.System).Distinct())
        {
            foreach (var phase in Enum.GetValues<Phase>())
            {
                // Relies on each phase having a public method of the same name on the system. A
                // new Phase value without such a method would end in a null reference on the next
                // line.
                var hook = system.GetMethod(phase.ToString(), BindingFlags.Instance | BindingFlags.Public)!;
                // A hook that is not overridden is still declared by EngineSystem. An override
                // inherited from a class in between counts as overridden too.
                bool overrides = hook.DeclaringType != typeof(EngineSystem);
                bool isListed = listed.Any(e => e.System == system && e.Phase == phase);
                // Fails in both directions: a hook that is overridden but unlisted would never
                // run, and a listed phase without an override would call the empty base.
                Assert.True(overrides == isListed, $"{system.Name}.{phase}: {(overrides ? "overridden but never called" : "listed but does nothing")}");
            }
        }
        Assert.All(listed, e => Assert.False(string.IsNullOrWhiteSpace(e.Why), $"{e.System.Name} in {e.Phase} says no why"));
    }
}
