/*
 * Checks point and ray queries against box and circle colliders through the host's Physics. xUnit
 * creates a new instance of the class for each test case, so every case has its own host and
 * starts without colliders. AddBox and AddCircle place a collider on a new root of the persistent
 * scene, and the tests may then turn, disable or destroy it. No test runs a frame: a query has to
 * see the nodes as they are at the moment of the call.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Loop;
using Engine.Objects;
using Engine.Physics;
using Engine.Time;

namespace Engine.Tests.Physics;

public sealed class Physics2DTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow() });

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.99f, 0.49f, true)]
    [InlineData(1.01f, 0f, false)]
    [InlineData(0f, 0.51f, false)]
    public void A_box_holds_the_points_of_its_scaled_extent(float x, float y, bool inside)
    {
        // A unit box scaled 2 by 1: half extents 1 and 0.5.
        var box = AddBox("Box", Vector3.Zero, scale: new Vector3(2f, 1f, 1f));

        var hit = _host.Physics.OverlapPoint(new Vector2(x, y));

        Assert.Equal(inside, hit.HasHit);
        if (inside)
        {
            Assert.Same(box, hit.Collider);
        }
    }

    [Fact]
    public void A_turned_box_is_tested_in_its_own_frame()
    {
        // Two wide, a tenth high, turned a quarter: it now stands upright.
        var node = AddBox("Bar", Vector3.Zero, size: new Vector2(2f, 0.1f)).Node;
        // The turn comes after the collider was added, so the query must use the node's present
        // rotation. The bar then reaches 1 up and down but only 0.05 to each side.
        node.Transform.LocalAngleZ = 90f;

        Assert.True(_host.Physics.OverlapPoint(new Vector2(0f, 0.9f)).HasHit);
        Assert.False(_host.Physics.OverlapPoint(new Vector2(0.9f, 0f)).HasHit);
    }

    [Fact]
    public void A_ray_reports_the_nearest_collider_with_its_node_tag_and_distance()
    {
        // The farther box is added first, so a query that returned the first collider it met would
        // fail here.
        AddBox("Far", new Vector3(10f, 0f, 0f), tag: "Far");
        AddCircle("Near", new Vector3(5f, 0f, 0f), radius: 1f, tag: "Cell");

        // The direction is 3 long on purpose: Distance must come back in world units, not in
        // multiples of the direction. The circle at 5 with radius 1 is met at 4.
        var hit = _host.Physics.Raycast(Vector2.Zero, new Vector2(3f, 0f), 100f);

        Assert.True(hit.HasHit);
        Assert.Equal("Near", hit.Node!.Name);
        Assert.Equal("Cell", hit.Tag);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector2(4f, 0f), hit.Point);
    }

    /// <summary>
    /// The box is centred at 5 and 2 wide, so its near face is at 4, between the two distances.
    /// </summary>
    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4.1f, true)]
    public void A_ray_reaches_only_as_far_as_its_distance(float distance, bool hits)
    {
        AddBox("Box", new Vector3(5f, 0f, 0f), size: new Vector2(2f, 2f));

        Assert.Equal(hits, _host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, distance).HasHit);
    }

    [Fact]
    public void A_ray_that_starts_inside_hits_at_distance_zero_and_a_ray_pointing_away_misses()
    {
        AddCircle("Circle", Vector3.Zero, radius: 1f);
        AddBox("Box", new Vector3(-5f, 0f, 0f));

        // The start lies within the circle of radius 1, so the ray hits without travelling. The
        // second ray starts at 2 and runs to the right, with both shapes behind it.
        Assert.Equal(0f, _host.Physics.Raycast(new Vector2(0.5f, 0f), Vector2.UnitX, 10f).Distance);
        Assert.False(_host.Physics.Raycast(new Vector2(2f, 0f), Vector2.UnitX, 10f).HasHit);
    }

    [Fact]
    public void Layer_masks_inactive_nodes_disabled_and_destroyed_colliders_are_left_out()
    {
        // The circles stand 5 apart with radius 1, so no query point can touch a neighbour and a
        // miss is due to the state of that one collider.
        var onLayer3 = AddCircle("Layer3", Vector3.Zero, radius: 1f);
        onLayer3.Node.Layer = 3;
        var inactive = AddCircle("Inactive", new Vector3(0f, 5f, 0f), radius: 1f);
        inactive.Node.SetActive(false);
        var disabled = AddCircle("Disabled", new Vector3(0f, 10f, 0f), radius: 1f);
        disabled.Enabled = false;
        var destroyed = AddCircle("Destroyed", new Vector3(0f, 15f, 0f), radius: 1f);
        EngineObject.DestroyImmediate(destroyed.Node);

        // A mask holds one bit per layer: 1 << 3 includes layer 3, and 1 << 2 does not.
        Assert.False(_host.Physics.OverlapPoint(Vector2.Zero, layerMask: 1 << 2).HasHit);
        Assert.True(_host.Physics.OverlapPoint(Vector2.Zero, layerMask: 1 << 3).HasHit);
        Assert.False(_host.Physics.OverlapPoint(new Vector2(0f, 5f)).HasHit);
        Assert.False(_host.Physics.OverlapPoint(new Vector2(0f, 10f)).HasHit);
        Assert.False(_host.Physics.OverlapPoint(new Vector2(0f, 15f)).HasHit);
        // The inactive and the disabled collider stay counted although queries pass them over. The
        // one on the destroyed node is gone, which leaves three of four.
        Assert.Equal(3, _host.Physics.ColliderCount);
    }

    [Fact]
    public void A_ray_without_direction_is_a_point_test()
    {
        AddBox("Box", new Vector3(1f, 1f, 0f));

        // A zero direction has no unit vector, so dividing by its length would give NaN. The query
        // instead tests the start point, which is the centre of the box.
        Assert.True(_host.Physics.Raycast(new Vector2(1f, 1f), Vector2.Zero, 0f).HasHit);
    }

    private BoxCollider2D AddBox(string name, Vector3 position, Vector2? size = null, Vector3? scale = null, string? tag = null)
    {
        var node = _host.Scenes.Persistent.AddRoot(name);
        node.Transform.LocalPosition = position;
        node.Transform.LocalScale = scale ?? Vector3.One;
        node.Tag = tag ?? SceneNode.Untagged;
        // The callback sets the size as the component is added. Without arguments the result is a
        // box of 1 by 1 at scale 1.
        return node.AddComponent<BoxCollider2D>(b => b.Size = size ?? Vector2.One);
    }

    private CircleCollider2D AddCircle(string name, Vector3 position, float radius, string? tag = null)
    {
        var node = _host.Scenes.Persistent.AddRoot(name);
        node.Transform.LocalPosition = position;
        node.Tag = tag ?? SceneNode.Untagged;
        return node.AddComponent<CircleCollider2D>(c => c.Radius = radius);
    }
}
