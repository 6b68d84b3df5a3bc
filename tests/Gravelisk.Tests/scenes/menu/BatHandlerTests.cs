/*
 * Runs a bat through one whole round of rest, flight, arrival and rest by counting frames, and
 * checks how its range properties treat values out of bounds. The flight test needs a framework to
 * pass time and record sounds; the range test uses a bare object.
 */
using System.Numerics;
using Engine.Animation;
using Gravelisk.Tests.Core.UI;
using Orvandel.Core.Audio;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Gravelisk.Tests.Scenes.Menu;

public sealed class BatHandlerTests
{
    [Fact]
    public void ABatRestsThenFliesFromStartToEndWithItsSoundReportsItsArrivalAndRestsAgain()
    {
        using var ui = new UiFramework();
        var sound = new SoundClipDefinition();
        var arrivals = 0;
        // The bat is added inactive so that its settings and its animator are in place before it
        // wakes. A zero offset and equal speed limits take chance out of the flight.
        var bat = ui.Framework.Add<BatHandler>("Bat", b =>
        {
            b._initialPosition = new Vector3(-4f, 1f, 0f);
            b._finalPosition = new Vector3(4f, 1f, 0f);
            b._positionOffsetRange = Vector2.Zero;
            b._traslationSpeedRange = new Vector2(0.5f, 0.5f);
            b._sound = sound;
        }, active: false);
        bat.Node.AddComponent<Animator>();
        bat.Node.SetActive(true);
        bat.OnBatReachedDestinationEvent += _ => arrivals++;

        ui.Framework.Frames(60);
        Assert.False(bat.IsFlying);
        ui.Framework.Frames(30);
        Assert.True(bat.IsFlying);
        Assert.Equal([sound], ui.Sounds.Played);
        ui.Framework.Frames(60);
        Assert.InRange(bat.Transform.LocalPosition.X, -3.5f, 3.5f);

        ui.Framework.Frames(70);
        Assert.Equal(1, arrivals);
        Assert.False(bat.IsFlying);
        Assert.Equal(new Vector3(-4f, 1f, 0f), bat.Transform.LocalPosition);
        // Nine further seconds stay within the second rest, so the bat must not have left again.
        ui.Framework.Frames(9 * 60);
        Assert.False(bat.IsFlying);
    }

    [Fact]
    public void RangesStayInsideTheirBoundsAndAnInvertedPairIsIgnored()
    {
        var bat = new BatHandler
        {
            PositionOffsetRange = new Vector2(-30f, 4f),
            TimeThreshold = new Vector2(0f, 90f),
            TraslationSpeedRange = new Vector2(0.8f, 0.2f),
        };

        // Values are clamped end by end: -30 becomes -10, 0 becomes 1 and 90 becomes 60. The speed
        // pair (0.8, 0.2) is inverted, so the former (0, 1) stays.
        Assert.Equal(new Vector2(-10f, 4f), bat.PositionOffsetRange);
        Assert.Equal(new Vector2(1f, 60f), bat.TimeThreshold);
        Assert.Equal(new Vector2(0f, 1f), bat.TraslationSpeedRange);
    }
}
