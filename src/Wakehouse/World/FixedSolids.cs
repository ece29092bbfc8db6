using Wakehouse.Controls;
using Wakehouse.Game;
using EAnimation = Wakehouse.Engine.Animation.Animation;

namespace Wakehouse.World;

/// <summary>
/// The solid colliders of the house that stay where they are all game: walls, floors, slabs, stairs and
/// furniture. Not what moves or goes away — doors, the cage's gate, lids and covers (anything that opens),
/// pick-ups, the crate that is dragged aside, boards and glass that break, the fire that is put out, the
/// chapters' barriers, a chapter's own objects, bodies and walkers — nor trigger volumes. The navigation
/// bake builds the walkable surface from these, and the tests check paths against them; what is left out
/// is for the walkers to treat as obstacles at run time.
/// </summary>
public static class FixedSolids
{
    /// <summary>Every fixed solid of the loaded scenes, on active objects or not, in the scenes' order.</summary>
    public static List<Collider> All()
    {
        var blocks = new HashSet<SceneObject>();
        foreach (var manager in SceneObject.FindObjectsOfType<GameManager>(includeInactive: true))
            foreach (var b in manager.LevelBlocks)
                if (b != null) blocks.Add(b);
        var list = new List<Collider>();
        foreach (var c in SceneObject.FindObjectsOfType<Collider>(includeInactive: true))
            if (IsFixed(c, blocks)) list.Add(c);
        return list;
    }

    /// <summary>Whether a collider is a fixed solid; <paramref name="levelBlocks"/> are the chapters' barriers.</summary>
    public static bool IsFixed(Collider c, IReadOnlySet<SceneObject>? levelBlocks = null)
    {
        if (c.IsDestroyed || !c.Enabled || c.isTrigger || c is CharacterController) return false;
        var own = c.SceneObject;
        for (var o = own; o != null; o = o.Parent)
        {
            if (levelBlocks != null && levelBlocks.Contains(o)) return false;
            foreach (var part in o.Components)
            {
                switch (part)
                {
                    case Rigidbody or CharacterController or Animator:
                    case PickItem or IntracTible or dragMouse or ChapterContent:
                        return false;
                    case EAnimation animation when Moves(animation, own):
                        return false;
                }
            }
            // A breakable thing goes as a whole when it breaks; so does the fire when it is put out.
            foreach (var child in o.Children)
                if (child.GetComponent<BreakeItem>() != null || child.GetComponent<DiffuseFirePit>() != null) return false;
        }
        return true;
    }

    /// <summary>Whether one of the animation's clips moves, turns, scales or switches the object or a parent of it below the animation.</summary>
    private static bool Moves(EAnimation animation, SceneObject target)
    {
        var root = animation.SceneObject;
        IEnumerable<AnimationClip?> clips = animation.clips;
        foreach (var clip in clips.Append(animation.clip))
        {
            if (clip == null) continue;
            foreach (var curve in clip.curves)
            {
                var moved = string.IsNullOrEmpty(curve.path) ? root : root.FindChild(curve.path);
                for (var o = target; moved != null && o != null; o = o.Parent)
                {
                    if (o == moved) return true;
                    if (o == root) break;
                }
            }
        }
        return false;
    }
}
