using System.Reflection;
using Wakehouse.Engine;

namespace Wakehouse.Game;

/// <summary>
/// The few places the game manager reaches into behaviours of the world and the controls: the player's
/// first-person controller, the enemy's cage flag, the keypad, the storage-room door, a keyed lock and a
/// guidance marker. They are reached by their type names, the way scene bindings reach a component, so
/// the manager does not depend on how those behaviours are built.
/// </summary>
public sealed partial class GameManager
{
    private const string ControllerType = "FirstPersonController";
    private const string EnemyType = "EnemyAi";
    private const string KeypadType = "KeyPade";
    private const string DoorType = "IntracTible";
    private const string LockType = "LockedItem";
    private const string MarkerType = "NavigationMarker";

    private static Component? ComponentNamed(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components)
            if (c.GetType().Name == typeName && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The enabled component of that type in the loaded scenes, as a search for the type finds it.</summary>
    private static Component? FindComponentNamed(string typeName)
    {
        foreach (var c in SceneObject.FindObjectsOfType<Component>())
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    private static void SetMember(Component target, string name, object value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var type = target.GetType();
        if (type.GetField(name, flags) is { } field) field.SetValue(target, value);
        else if (type.GetProperty(name, flags) is { CanWrite: true } property) property.SetValue(target, value);
        else throw new MissingMemberException(type.Name, name);
    }

    private static void Call(Component target, string method) =>
        new Binding(target.SceneObject, target.GetType().Name, method, null).Invoke();

    private void EnablePlayerController() => ComponentNamed(PlayerCap, ControllerType)!.Enabled = true;

    private static Component Enemy() => FindComponentNamed(EnemyType)!;

    private static void EnableMarker(SceneObject holder) => ComponentNamed(holder, MarkerType)!.Enabled = true;
}
