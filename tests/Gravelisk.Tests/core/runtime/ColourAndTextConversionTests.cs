/*
 * Pins down the conversion helpers for colours, hex texts, byte arrays, texts, angles, ranges and
 * time spans, mostly by comparing fixed inputs with fixed results. The cases concentrate on the
 * edges: short, malformed or null input, and values outside a range. The helpers are called
 * directly, and the flow fixture is there for the tests that look for a logged error.
 */
using Engine.Logging;
using Engine.Maths;
using Orvandel.Core;
using Orvandel.Core.Timers;
using Gravelisk.Tests.Core.Scenes;

namespace Gravelisk.Tests.Core.Runtime;

public sealed class ColourAndTextConversionTests : IDisposable
{
    private readonly FlowFixture _flow = new();

    public void Dispose() => _flow.Dispose();

    /// <summary>
    /// Digits are read in pairs after an optional # or 0x: "0xFF80" gives 255 and 128, then zeros.
    /// " F0A0B0C" starts with the pair " F", which reads as 15. In "FF00ZZ" the bad last pair
    /// discards the good ones, so the result is opaque black and not red.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("0xFF80", 255, 128, 0, 0)]
    [InlineData("#00FF00", 0, 255, 0, 0)]
    [InlineData("F", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData(" F0A0B0C", 15, 10, 11, 12)]
    [InlineData("ZZ0000FF", 0, 0, 0, 255)]
    [InlineData("FF00ZZ", 0, 0, 0, 255)]
    [InlineData(null, 0, 0, 0, 255)]
    public void Hex_texts_read_as_colours_with_missing_bytes_as_zero_and_failures_as_opaque_black(string? hex, byte r, byte g, byte b, byte a)
    {
        // Six digits give alpha 0, not 255: callers that write six digits get a transparent colour.
        Assert.Equal(new Color32(r, g, b, a), hex.ToColor32());
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), hex.ToColor());
    }

    [Fact]
    public void Colours_write_as_eight_uppercase_digits_and_take_channel_setters()
    {
        Assert.Equal("FF8000FF", new Color32(255, 128, 0, 255).ToHex());
        // A channel of 0.5 is 127.5 of 255 and is written as 80, which is 128.
        Assert.Equal("FF800080", new Color(1f, 0.5f, 0f, 0.5f).ToHex());
        Assert.Equal(new Color32(1, 2, 3, 9), new Color32(1, 2, 3, 4).WithAlpha(9));
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), Color.Black.WithRed(0.5f));
        Assert.Equal(new Color(0f, 0.25f, 1f, 1f), Color.Black.WithGreen(0.25f).WithBlue(1f));
    }

    [Fact]
    public void Bytes_go_to_hex_and_back()
    {
        byte[] bytes = [10, 255];

        Assert.Equal("0AFF", bytes.ToHexString());
        Assert.Equal("0aff", bytes.ToHexString(inUppercase: false));
        Assert.Equal(bytes, "0AFF".ToByteFromHex());
        Assert.Equal(bytes, "0aff".ToByteFromHex());
        // Empty text is valid and gives an empty array, unlike odd text, which gives null.
        Assert.Empty("".ToByteFromHex()!);
    }

    [Fact]
    public void An_odd_hex_text_logs_and_gives_none_while_a_bad_pair_throws_to_the_caller()
    {
        Assert.Null("ABC".ToByteFromHex());
        Assert.True(_flow.HasLine(LogLevel.Error, "Attempt to parse a string with odd number of digits: ABC"));
        // "0AZZ" has an even length, so it passes the length check and fails only when its second
        // pair is parsed.
        Assert.Throws<FormatException>(() => "0AZZ".ToByteFromHex());
    }

    [Fact]
    public void Masks_apply_to_sixteen_byte_arrays_only()
    {
        var source = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();
        var mask = Enumerable.Repeat((byte)0xFF, 16).ToArray();

        // The mask is applied by exclusive or, so 3 with 0xFF becomes 252.
        Assert.Equal(source.Select(b => (byte)(b ^ 0xFF)), source.GetMaskedArray(mask)!);
        // Equal lengths are not enough: two arrays of 8 are refused, which is why the logged text
        // reads 8 != 8.
        Assert.Null(new byte[8].GetMaskedArray(new byte[8]));
        Assert.True(_flow.HasLine(LogLevel.Error, "Lenghts of source and mask arrays do not match: 8 != 8 (both should be 16 bytes)"));
    }

    [Fact]
    public void Byte_arrays_compare_by_content_and_texts_hash_to_their_md5()
    {
        Assert.True(new byte[] { 1, 2 }.SequenceEquals([1, 2]));
        Assert.False(new byte[] { 1, 2 }.SequenceEquals([2, 1]));
        Assert.False(new byte[] { 1 }.SequenceEquals(null));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", "abc".GetHashArray().ToHexString());
    }

    /// <summary>
    /// An empty value matches at both ends, and case counts, so "Abc" does not start with "a".
    /// </summary>
    [Theory]
    [InlineData("abc", "ab", true, false)]
    [InlineData("ab", "abc", false, false)]
    [InlineData("abc", "bc", false, true)]
    [InlineData("abc", "", true, true)]
    [InlineData("Abc", "a", false, false)]
    public void Starts_and_ends_compare_code_units_exactly(string source, string value, bool starts, bool ends)
    {
        Assert.Equal(starts, source.StartsWithValue(value));
        Assert.Equal(ends, source.EndsWithValue(value));
    }

    [Fact]
    public void Inspector_texts_name_booleans_and_split_enumeration_names_into_words()
    {
        Assert.Equal("Yes", HelpersOnCore.GetMessageForInspector(true));
        Assert.Equal("off", HelpersOnCore.GetMessageForInspector(false, "on", "off"));
        Assert.Equal("Default Tick", HelpersOnCore.GetMessageForInspector(TimerTypes.DefaultTick));
        // Each underscore is kept and stands as a word of its own between spaces.
        Assert.Equal("Hash _ Name _ Exact", HelpersOnCore.GetMessageForInspector(IdDataBase.ComparisonTypes.Hash_Name_Exact));
        Assert.Equal("12", HelpersOnCore.GetMessageForInspector(12));
        Assert.Equal("No", false.ToInspector());
    }

    /// <summary>
    /// Whole turns are removed towards zero, so -370 gives -10 and not 350. The same angles are
    /// then checked in radians.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-370f, -10f)]
    [InlineData(90f, 90f)]
    public void Angles_wrap_to_a_turn_keeping_their_sign(float angle, float wrapped)
    {
        Assert.Equal(wrapped, angle.WrapAngle(), 3);
        Assert.Equal(wrapped * MathF.PI / 180f, (angle * MathF.PI / 180f).WrapAngle(inRadians: true), 3);
    }

    /// <summary>
    /// One step past 10 lands on 0 and one below 0 lands on 10, for floats as well. Wrapping floats
    /// by the length 10 would give 1 and 9 instead.
    /// </summary>
    [Theory]
    [InlineData(11, 0)]
    [InlineData(-1, 10)]
    [InlineData(5, 5)]
    public void Values_that_leave_the_range_come_in_at_the_other_end(int value, int wrapped)
    {
        Assert.Equal(wrapped, value.WrapValue(0, 10));
        Assert.Equal(wrapped, ((float)value).WrapValue(0f, 10f));
    }

    [Fact]
    public void Time_spans_convert_in_whole_seconds()
    {
        Assert.Equal(new TimeSpan(0, 1, 30), 90.ToTimeSpan());
        // The fraction is cut off towards zero: rounding would give 3 and -3, and rounding down
        // would give -3 for the negative span.
        Assert.Equal(2, TimeSpan.FromSeconds(2.9).ToSeconds());
        Assert.Equal(-2, TimeSpan.FromSeconds(-2.9).ToSeconds());
    }
}
