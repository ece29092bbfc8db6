using System.Reflection;
using Wakehouse.Engine;
using Wakehouse.Game;

namespace Wakehouse.Tests.Game;

/// <summary>
/// The game manager reaches a few world and control behaviours by type name and member name. A rename on
/// their side would otherwise only show as an error line in play, so the real types are checked here.
/// </summary>
public sealed class WorldLinkTests
{
    [Theory]
    [InlineData(typeof(Wakehouse.World.EnemyAi), "BoolPlayerInsideCage")]
    [InlineData(typeof(Wakehouse.World.EnemyAi), "PlayerOutOfCage")]
    [InlineData(typeof(Wakehouse.World.KeyPade), "CorrectCode")]
    [InlineData(typeof(Wakehouse.World.IntracTible), "ObjUnlocked")]
    [InlineData(typeof(Wakehouse.World.LockedItem), "Unlocked")]
    [InlineData(typeof(Wakehouse.Controls.FirstPersonController), null)]
    [InlineData(typeof(Wakehouse.Platform.NavigationMarker), null)]
    public void The_behaviours_reached_by_name_have_the_names_the_manager_uses(Type type, string? member)
    {
        var names = typeof(GameManager).GetFields(BindingFlags.Static | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(string)).Select(f => (string)f.GetValue(null)!).ToHashSet();
        Assert.Contains(type.Name, names);
        Assert.True(typeof(Component).IsAssignableFrom(type));
        if (member != null) Assert.NotEmpty(type.GetMember(member, BindingFlags.Instance | BindingFlags.Public));
    }
}
