using Engine.UI;
using Gravelisk.Tests.Core;
using Gravelisk.Tests.Match.Scene;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Gravelisk.Tests.Scenes.Menu;

public sealed class LocalizedTitleControllerTests
{
    [Theory]
    [InlineData("Haunted Hollow", false, "Haunted Hollow")]
    [InlineData("gRaVeLiSk", false, "")]
    [InlineData("Two||lines", false, "Two||lines")]
    [InlineData("Two||lines", true, "Two\nlines")]
    [InlineData("", false, "")]
    public void TheTitleShowsItsTextExceptTheProductNameAndBreaksLinesWhenAsked(string raw, bool fix, string shown)
    {
        using var framework = new FrameworkHost();
        var label = framework.Add<Label>("Label", l => l.Text = "old");
        framework.Add<LocalizedTitleController>("Title", t =>
        {
            t._titleLabel = label;
            t._localizedText = PanelsRig.Text("title", raw);
            t._fixParsingOfEscapeChars = fix;
        });

        Assert.Equal(shown, label.Text);
    }
}
