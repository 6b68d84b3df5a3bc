using System.Numerics;
using Engine.Rendering;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>A prop in front of the marker while it stands lower on the screen, behind it otherwise, its orders written only when it changes sides.</summary>
public sealed class MapPropHandlerTests : IDisposable
{
    private readonly MapSceneRig _rig = new(maximumLevelId: 5, currentLevelId: 3);

    public MapPropHandlerTests() => _rig.UntilSelecting();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_prop_comes_in_front_of_the_marker_standing_above_or_level_with_it_and_goes_back_once_the_marker_is_lower()
    {
        var (prop, renderer, stored) = Prop();
        var marker = _rig.Marker.GetComponent<SpriteRenderer>()!;

        Stand(prop.Transform.Position.Y + 0.5f);
        Assert.True(prop.IsOnTop);
        Assert.Equal(marker.SortingOrder + 1 + stored, renderer.SortingOrder);

        // Between changes nothing is written: an order set meanwhile stays.
        renderer.SortingOrder = 99;
        Stand(prop.Transform.Position.Y);
        Assert.Equal(99, renderer.SortingOrder);

        Stand(prop.Transform.Position.Y - 0.5f);
        Assert.False(prop.IsOnTop);
        Assert.Equal(stored, renderer.SortingOrder);
    }

    [Fact]
    public void A_frozen_prop_never_comes_in_front_and_goes_back_at_once_when_frozen_there()
    {
        var (prop, renderer, stored) = Prop();
        Stand(prop.Transform.Position.Y + 0.5f);
        Assert.True(prop.IsOnTop);

        prop.FreezeReposition = true;
        _rig.Frames();
        Assert.False(prop.IsOnTop);
        Assert.Equal(stored, renderer.SortingOrder);

        Stand(prop.Transform.Position.Y + 1f);
        Assert.False(prop.IsOnTop);
    }

    /// <summary>A graveyard prop that is not the boss, with its first sprite's stored order.</summary>
    private (MapPropHandler Prop, SpriteRenderer Renderer, int Stored) Prop()
    {
        var prop = _rig.Map.Node.Scene!.Roots.SelectMany(r => r.GetComponentsInChildren<MapPropHandler>(true)).First(p => p is not MapBossHandler);
        return (prop, prop.GetComponent<SpriteRenderer>()!, prop._sourceOrders![0]);
    }

    /// <summary>Stands the marker (still, while the player chooses) at a height, for a frame.</summary>
    private void Stand(float y)
    {
        var marker = _rig.Marker;
        marker.Transform.Position = new Vector3(marker.Transform.Position.X, y, 0f);
        _rig.Frames();
    }
}
