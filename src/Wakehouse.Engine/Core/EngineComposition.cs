/*
 * Declares, as one static value, the engine's share of the frame: a chain of phase lists, then the
 * scene-file converters, the component assembly and a creation callback. Nothing is polled,
 * stepped or drawn here; the entries only name system types and slots, each with the reason for
 * its place. Within a phase the order of the entries is the order of the work, so moving a line
 * changes behaviour even though it still compiles. A system that works at several points is listed
 * again in each phase, and its place in one says nothing about its place in another. Slots mark
 * where work from the kits and the game falls between the engine's own.
 */
using Wakehouse.Engine.Animation;
using Wakehouse.Engine.Audio;
using Wakehouse.Engine.Cameras;
using Wakehouse.Engine.Input;
using Wakehouse.Engine.Particles;
using Wakehouse.Engine.Physics;
using Wakehouse.Engine.Rendering;
using Wakehouse.Engine.Resources;
using Wakehouse.Engine.Timeline;
using Wakehouse.Engine.UI;
using static Wakehouse.Engine.Core.Place;

namespace Wakehouse.Engine.Core;

/// <summary>
/// What the engine runs, in what order, and why: every engine system in each phase it takes part in, with
/// the slots where the platform kit (<c>PlatformComposition</c>) and the game (<c>GameComposition</c>) put
/// theirs. A runtime is handed this part, alone or followed by the kits' parts, when it is made.
/// </summary>
public static class EngineComposition
{
    /// <summary>
    /// The initializer runs once, when the type is first initialized, and later reads return the
    /// same instance. PauseSystem shows how entries pair with hooks: it overrides FrameStart and
    /// SceneUnloading and is listed under both. Stop sets the time scale to 0 at once, so a pause
    /// asked for in the later GamePlay slot already holds that frame; the FrameStart entry puts 0
    /// back if something else changed the scale meanwhile. UISystem is split for a similar reason:
    /// its pointer pass must follow the input-side slots, while its drawing must follow the 3D view
    /// or be covered by it. Converters are passed as method groups, not called here.
    /// </summary>
    public static CompositionPart Part { get; } = new CompositionPart("engine")
        .In(Phase.FrameStart,
            Run<InputSystem>("polls the devices, brings input actions up to date and decides who owns each new press; first, so every system and behaviour reads one settled frame of input"),
            At(Slot.PlatformInput, "the platform turns raw input into the game's before the behaviours read it"),
            Run<GamePause.PauseSystem>("holds game time while a pause is asked for, after the input that may have asked for it"),
            At(Slot.GamePlay, "the game's keys and buttons act after input settled and ahead of the HUD kits (the pause and map keys rely on it)"),
            At(Slot.PlatformHud, "HUD kits, after the game's keys"),
            At(Slot.GameHud, "the game's menu focus, after the HUD kits and before the UI's pointer pass"),
            Run<UISystem>("hands the pointer to buttons after every input-side system ran"),
            Run<AudioSystem>("starts and stops the sources asked for since the last frame"))
        .In(Phase.PhysicsStep,
            Run<PhysicsWorld>("steps the bodies and raises trigger and collision calls, after the behaviours' own physics-step calls"))
        .In(Phase.Animate,
            Run<ParticleSimulator>("advances particles ahead of timelines and clips"),
            Run<TimelineSystem>("plays timelines before clips, so a timeline that starts a clip sees it this frame"),
            Run<AnimationSystem>("plays clips after timelines have started them"))
        .In(Phase.LateFrame,
            Run<CameraBrain>("moves the cameras to their targets first, so everything placed against the view sees where it ended up"),
            Run<ParticleSimulator>("faces particles to the settled camera"),
            Run<SkinningSystem>("poses skinned meshes after the camera settled and after clips played"),
            At(Slot.GamePlay, "the game's end-of-frame work, after the view settled"),
            At(Slot.PlatformHud, "HUD kits that follow the view, after it settled"),
            At(Slot.GameHud, "the game's menu focus, after the HUD kits"),
            Run<AudioSystem>("places the listener and sources after everything moved; last, so sound follows the frame as drawn"))
        .In(Phase.Render,
            Run<RenderSystem>("draws the 3D view, ahead of the UI drawn over it"),
            Run<UISystem>("draws the canvases last, over the view"))
        .In(Phase.SceneUnloading,
            At(Slot.PlatformInput, "the platform lets go of what it held for the old scene first"),
            Run<PhysicsWorld>("drops the old scene's bodies"),
            Run<GamePause.PauseSystem>("resumes: a pause never leaks into the next scene"),
            Run<RenderSystem>("drops the old scene's batches and bakes"),
            At(Slot.PlatformHud, "HUD kits drop the old scene's markers"))
        .In(Phase.SceneLoaded,
            Run<RenderSystem>("a new scene's views are drawn at once, whatever rate a backdrop keeps"),
            At(Slot.GamePlay, "the game sets the new scene up (its settings)"))
        .In(Phase.SceneReady,
            Run<RenderSystem>("builds and draws once every program and draw state the scene can ask for, behind the loading screen"))
        .In(Phase.Shutdown,
            At(Slot.PlatformInput, "the platform's input side lets go first"),
            Run<RenderSystem>("frees the GPU's meshes and textures"),
            At(Slot.GamePlay, "the game lets go of the pointer"),
            At(Slot.PlatformHud, "HUD kits let go of their markers"),
            Run<AudioSystem>("stops every sound, last"))
        .Converter(typeof(Rect), Rect.FromScene)
        .Converter(typeof(FontAsset), Fonts.FromScene)
        .Converter(typeof(Material), MaterialLibrary.Convert)
        .Converter(typeof(AnimationClip), AnimationClip.FromJson)
        .Components(typeof(EngineComposition).Assembly)
        .OnCreate("clips are resources as well as values in scene files", AnimationClip.InstallResources);
}
