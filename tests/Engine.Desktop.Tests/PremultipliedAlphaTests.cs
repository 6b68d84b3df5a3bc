/*
 * Checks PremultipliedAlpha.Premultiply against arithmetic done in double precision, over every
 * pairing of a channel value with an alpha, and then on a buffer that ends in part of a pixel. No
 * window is needed, so these are plain facts.
 */
using Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests;

public sealed class PremultipliedAlphaTests
{
    [Fact]
    public void EveryColourAndAlphaIsMultipliedAndRoundedInItsOwnChannel()
    {
        // Every value under every alpha, in each colour channel in turn, the other two holding other values,
        // so a channel read from or written to its neighbour's place shows.
        for (var channel = 0; channel < 3; channel++)
        {
            var straight = new byte[256 * 256 * 4];
            for (var alpha = 0; alpha < 256; alpha++)
            {
                for (var value = 0; value < 256; value++)
                {
                    // One pixel for each pair: alpha 1 with value 2 is pixel 258, at byte 1032.
                    var i = ((alpha * 256) + value) * 4;
                    // All three channels get the complement first, then the tested one is
                    // overwritten. As 255 is odd, value and 255 - value are never equal, so a
                    // mix-up of channels cannot hide.
                    straight[i] = straight[i + 1] = straight[i + 2] = (byte)(255 - value);
                    straight[i + channel] = (byte)value;
                    straight[i + 3] = (byte)alpha;
                }
            }

            var premultiplied = new byte[straight.Length];
            PremultipliedAlpha.Premultiply(straight, premultiplied);
            for (var i = 0; i < straight.Length; i += 4)
            {
                var alpha = straight[i + 3];
                for (var c = 0; c < 3; c++)
                {
                    // Rounds rather than truncates: 200 at alpha 1 is 0.78 and must give 1. An
                    // exact half cannot occur, because 255 is odd.
                    var expected = (int)Math.Round(straight[i + c] * alpha / 255.0, MidpointRounding.AwayFromZero);
                    Assert.True(expected == premultiplied[i + c], $"channel {c} of ({straight[i]}, {straight[i + 1]}, {straight[i + 2]}, {alpha}): {premultiplied[i + c]}, not {expected}");
                }

                Assert.Equal(alpha, premultiplied[i + 3]);
            }
        }
    }

    [Fact]
    public void BytesPastTheLastWholePixelAreLeftAlone()
    {
        byte[] straight = [200, 100, 50, 128, 9, 9];
        // The tail holds 7s where the source has 9s, so copying or clearing those two bytes would
        // both show.
        var premultiplied = new byte[] { 1, 1, 1, 1, 7, 7 };
        PremultipliedAlpha.Premultiply(straight, premultiplied);
        Assert.Equal(new byte[] { 100, 50, 25, 128, 7, 7 }, premultiplied);
    }
}
