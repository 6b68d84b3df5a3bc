/*
 * Checks the list helpers: counting, clamping a position, and fetching, adding, removing,
 * replacing and moving elements, along with the text fallback used in messages. Bad input to the
 * element helpers does not throw; they log an error and return nothing or leave the list as it
 * was, except that adding goes ahead regardless. The tests therefore check both the resulting list
 * and, where it matters, the exact line captured by FlowFixture.
 */
using Engine.Logging;
using Orvandel.Core;
using Gravelisk.Tests.Core.Scenes;

namespace Gravelisk.Tests.Core.Runtime;

public sealed class ExtensionsOnCoreListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every data row starts with
    /// its own fixture and log.
    /// </summary>
    private readonly FlowFixture _flow = new();

    public void Dispose() => _flow.Dispose();

    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, 0)]
    public void A_missing_list_counts_as_empty_only_when_asked(bool treatAsEmpty, int count)
    {
        Assert.Equal(count, ((List<string>?)null).GetElementCount(treatAsEmpty));
        Assert.Equal(2, new List<string> { "a", "b" }.GetElementCount(false));
    }

    /// <summary>
    /// Requests are held between 0 and count - 1: with five elements 7 gives 4 and -3 gives 0. An
    /// empty list has -1 as its upper limit, so 0 and 3 both give -1, while a negative request
    /// still gives 0.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 4)]
    [InlineData(5, -3, 0)]
    [InlineData(5, 2, 2)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 3, -1)]
    [InlineData(0, -1, 0)]
    public void SetPosition_keeps_the_position_within_the_list(int count, int requested, int expected)
    {
        var list = Enumerable.Range(0, count).ToList();
        // None of the rows expects 99, so a call that failed to write the position would show.
        var position = 99;

        list.SetPosition(ref position, requested);

        Assert.Equal(expected, position);
    }

    [Theory]
    [InlineData(0, "a", false)]
    [InlineData(2, "c", false)]
    [InlineData(3, null, true)]
    [InlineData(-1, null, true)]
    public void GetElement_logs_a_bad_position_and_yields_nothing(int position, string? expected, bool logs)
    {
        var list = new List<string> { "a", "b", "c" };

        Assert.Equal(expected, list.GetElement(position, "level"));
        // Runs for the good rows too, where the line must be absent. Position 3 is the first one
        // past the end of three elements.
        Assert.Equal(logs, _flow.HasLine(LogLevel.Error, $"The position provided for the level to fetch is invalid: {position} (count: 3)."));
    }

    [Fact]
    public void Adding_a_present_element_logs_with_the_default_texts_and_adds_it_all_the_same()
    {
        var list = new List<string> { "a" };

        list.AddElement("a");
        // Null is reported but still added, which is why the list below ends with a null after the
        // doubled "a".
        list.AddElement(null, "zone");

        Assert.Equal(["a", "a", null!], list);
        Assert.True(_flow.HasLine(LogLevel.Error, "The element being added is already present: no info provided."));
        Assert.True(_flow.HasLine(LogLevel.Error, "The zone to add cannot be null."));
        Assert.Contains(_flow.Errors, line => line.StartsWith("[Test: null argument", StringComparison.Ordinal));
    }

    [Fact]
    public void Removing_by_element_and_by_position()
    {
        var list = new List<string> { "a", "b", "a" };

        // Removes only the first match, leaving "b" and "a".
        Assert.True(list.RemoveElement("a"));
        Assert.False(list.RemoveElement("z"));
        Assert.False(list.RemoveElement((string?)null));
        // The list is down to two elements by now, hence "count: 2" in the expected message.
        // Position 0 then removes "b", and the last "a" remains.
        list.RemoveElement(-1, "level");
        list.RemoveElement(0);

        Assert.Equal(["a"], list);
        Assert.True(_flow.HasLine(LogLevel.Error, "Cannot remove a null element from the collection of levels."));
        Assert.True(_flow.HasLine(LogLevel.Error, "The index provided for the level to remove is invalid: -1 (count: 2)."));
    }

    /// <summary>
    /// The last row uses a position equal to the count: it is rejected and does not append.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a" }, 0, new[] { "x" })]
    [InlineData(new[] { "a", "b", "c" }, 1, new[] { "a", "x", "c" })]
    [InlineData(new[] { "a", "b", "c" }, 2, new[] { "a", "b", "x" })]
    [InlineData(new[] { "a", "b" }, 2, new[] { "a", "b" })]
    public void ReplaceElement_puts_the_new_element_in_place_or_leaves_the_list_on_a_bad_position(string[] start, int position, string[] expected)
    {
        var list = start.ToList();

        list.ReplaceElement(position, "x");

        Assert.Equal(expected, list);
    }

    /// <summary>
    /// The target is the index the element has after the move. From 0 to 2, "a" is taken out,
    /// leaving b and c, and goes in at index 2, giving b, c, a. A target of 3 is therefore out of
    /// range for three elements.
    /// </summary>
    [Theory]
    [InlineData(0, 2, new[] { "b", "c", "a" })]
    [InlineData(0, 1, new[] { "b", "a", "c" })]
    [InlineData(2, 0, new[] { "c", "a", "b" })]
    [InlineData(0, 3, new[] { "a", "b", "c" })]
    [InlineData(5, 1, new[] { "a", "b", "c" })]
    public void RepositionElement_moves_one_element_or_leaves_the_list_on_a_bad_position(int from, int to, string[] expected)
    {
        var list = new List<string> { "a", "b", "c" };

        list.RepositionElement(from, to);

        Assert.Equal(expected, list);
    }

    [Fact]
    public void A_bad_new_position_names_the_old_one_in_its_message()
    {
        var list = new List<string> { "a", "b", "c" };

        list.RepositionElement(1, 7, "zone");

        Assert.True(_flow.HasLine(LogLevel.Error, "The new position provided for the zone at position 1 is invalid: 7 (count: 3)."));
    }

    /// <summary>
    /// An empty text counts as missing, for the parameter and for the default alike.
    /// </summary>
    [Theory]
    [InlineData("", null, "no info provided")]
    [InlineData(null, "", "no info provided")]
    [InlineData("", "fallback", "fallback")]
    [InlineData("given", "fallback", "given")]
    public void FormatParameter_falls_back_to_the_default_then_to_no_info(string? parameter, string? fallback, string expected)
        => Assert.Equal(expected, ExtensionsOnCore.FormatParameter(parameter, fallback));

    [Fact]
    public void FormatParameter_of_any_value_falls_back_only_when_it_is_missing()
    {
        // The explicit type argument selects the generic overload, which returns the value itself,
        // here a boxed 3, and not its text.
        Assert.Equal(3, ExtensionsOnCore.FormatParameter<object>(3, "x"));
        Assert.Equal("x", ExtensionsOnCore.FormatParameter<object>(null, "x"));
    }
}
