/*
 * Follows a broken bottle through the running game scene: switching the Broken object on moves its
 * shard to the start of the flight, and later samples find it in the air and at rest.
 */
using System.Numerics;
using Wakehouse.Tests.Content;

namespace Wakehouse.Tests.Effects;

public sealed class ShatterTests
{
    [Fact]
    public void A_broken_bottles_pieces_fly_from_where_it_stood_to_where_they_lie_and_the_key_is_left_alone()
    {
        using var run = new GameSceneRun(2);
        run.Seconds(0.2f);
        var broken = run.At("/Storage/Bottle/Broken");
        var shard = run.At("/Storage/Bottle/Broken/Shard 3").Transform;
        var key = run.At("/Storage/Bottle/Broken/StoreRoom Key").Transform;
        // Read before the object is switched on, because that moves the shard at once and the
        // landing place would be lost.
        var rest = shard.LocalPosition;
        var keyStart = key.LocalPosition;

        broken.SetActive(true);
        Assert.True(Vector3.Distance(shard.LocalPosition, new Vector3(0, 0.17f, 0)) < 0.01f, $"the shard starts at {shard.LocalPosition}");
        run.Seconds(0.2f);
        Assert.True(shard.LocalPosition.Y > rest.Y + 0.05f, "in flight it is above where it lands");
        run.Seconds(1f);
        Assert.True(Vector3.Distance(shard.LocalPosition, rest) < 1e-4f, $"it lands at {shard.LocalPosition}, placed at {rest}");
        Assert.True(key.LocalPosition.Y < keyStart.Y, "the key fell by its own clip");
    }
}
