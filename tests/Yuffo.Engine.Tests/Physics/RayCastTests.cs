/*
 * Casts rays along a row of 1×1 boxes and checks which collider is reported, where, and at what
 * distance. Row builds the boxes on different layers and steps once before handing the fixture
 * over. The tests then query the physics world directly, one of them after moving a box with no
 * step in between.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;

namespace Yuffo.Engine.Tests.Physics;

public class RayCastTests
{
    private static PhysicsFixture Row()
    {
        // along y = 0: a trigger on layer 9, then boxes on layers 0, 9, 4 and 9
        var f = new PhysicsFixture();
        Place(f, "Trigger9", 1f, 9).IsTrigger = true;
        Place(f, "Near0", 2f, 0);
        Place(f, "Mid9", 5f, 9);
        Place(f, "Other4", 6.5f, 4);
        var far = f.Scene.Create("Far9", position: new Vector3(8f, 0f, 0f));
        far.Layer = 9;
        // The one box in the row with a body; zero gravity keeps it on the ray's line.
        far.Add(new Body { GravityScale = 0f });
        far.Add(new BoxCollider());
        f.Step();
        return f;
    }

    private static BoxCollider Place(PhysicsFixture f, string name, float x, int layer)
    {
        var o = f.Scene.Create(name, position: new Vector3(x, 0f, 0f));
        o.Layer = layer;
        return o.Add(new BoxCollider());
    }

    /// <summary>
    /// Masks hold one bit per layer, so 512 is layer 9. It skips the trigger at x = 1 and finds
    /// Mid9's near side at 5 - 0.5 = 4.5, which a ray of length 4 does not reach.
    /// </summary>
    [Theory]
    [InlineData(512, 20f, "Mid9", 4.5f)]
    [InlineData(1, 20f, "Near0", 1.5f)]
    [InlineData(512 | 1, 20f, "Near0", 1.5f)]
    [InlineData(1 << 4, 20f, "Other4", 6f)]
    [InlineData(-1, 20f, "Near0", 1.5f)]
    [InlineData(512, 4f, null, 0f)]
    [InlineData(1 << 7, 20f, null, 0f)]
    public void A_ray_reports_the_nearest_solid_collider_on_the_masked_layers(int mask, float distance, string? expected, float hitX)
    {
        var f = Row();

        // The direction has length 2, yet the distances expected are in world units, so its length
        // must not scale the result.
        var hit = f.Physics.RayCast(Vector2.Zero, new Vector2(2f, 0f), distance, mask);

        if (expected is null)
        {
            Assert.Null(hit);
            return;
        }
        Assert.NotNull(hit);
        var h = hit.Value;
        Assert.Equal(expected, h.Collider.Object.Name);
        Assert.Equal(hitX, h.Point.X, 0.02f);
        Assert.Equal(0f, h.Point.Y, 0.001f);
        Assert.Equal(hitX, h.Distance, 0.02f);
        Assert.Equal(new Vector2(-1f, 0f), h.Normal);
    }

    [Fact]
    public void A_ray_sees_a_layer_change_and_a_moved_collider_at_once()
    {
        var f = Row();
        var mid = f.Scene.Find("Mid9")!;

        // Mid9 now starts at x = 1, ahead of Near0 at 1.5. No step follows, so the query itself
        // must pick up both changes.
        mid.Layer = 0;
        mid.Position = new Vector3(1.5f, 0f, 0f);
        var hit = f.Physics.RayCast(Vector2.Zero, Vector2.UnitX, 20f, 1);

        Assert.Same(mid, hit?.Collider.Object);
        Assert.Equal(1f, hit!.Value.Distance, 0.02f);
        // With Mid9 off layer 9, Far9 is the solid collider left there.
        Assert.Equal("Far9", f.Physics.RayCast(Vector2.Zero, Vector2.UnitX, 20f, 512)?.Collider.Object.Name);
    }
}
