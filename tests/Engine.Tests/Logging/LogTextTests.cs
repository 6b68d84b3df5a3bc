/*
 * Checks how LogText makes text fit for one log line: Outside escapes control characters,
 * backslashes and characters that break or reorder a line, while OneLine leaves backslashes alone,
 * and both cut text that is too long.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("1.1.0.0", "1.1.0.0")]
    [InlineData("two\nlines\r", @"two\nlines\r")]
    [InlineData("\u001B[31mred\t\u007F", @"\x1B[31mred\t\x7F")]
    [InlineData(@"C:\saves", @"C:\\saves")]
    [InlineData("file\u202Egpj.exe", @"file\u202Egpj.exe")]
    [InlineData("line\u2028break\u0085", @"line\u2028break\x85")]
    [InlineData("ghost \U0001F47B kept", "ghost \U0001F47B kept")]
    public void OutsideTextIsEscapedSoThatItStaysOnOneLineAndSaysWhatItHolds(string value, string quoted)
        => Assert.Equal(quoted, LogText.Outside(value));

    [Fact]
    public void AHalfOfACharacterPairIsEscaped()
        => Assert.Equal(@"lone \uD800 half", LogText.Outside("lone " + (char)0xD800 + " half"));

    [Fact]
    public void LongOutsideTextIsCutAndSaysHowMuchWasLeftOut()
    {
        // The text has 5001 characters and 10 are kept, so 4991 are counted as left out, with the
        // line break counted as one character.
        var quoted = LogText.Outside(new string('x', 5000) + "\n", 10);

        Assert.Equal("xxxxxxxxxx…(+4991)", quoted);
    }

    [Fact]
    public void AWholeLineKeepsItsBackslashesAndIsCutOnlyWhenItRunsOn()
    {
        Assert.Equal(@"saved 'C:\saves'", LogText.OneLine(@"saved 'C:\saves'"));
        // The note is added after the full LineLength characters, so a cut line is slightly longer
        // than the limit.
        Assert.Equal(LogText.LineLength + "…(+1)".Length, LogText.OneLine(new string('y', LogText.LineLength + 1)).Length);
    }
}
