/*
 * Checks the text a localized title puts into its label, and how the title behaves when it exists
 * before the device profile does. The first test feeds raw texts through a title and reads the
 * label at once. The second lets a title wait without a profile, measures that the wait allocates
 * nothing, then adds the profile and changes the language through it.
 */
using Engine.Objects;
using Engine.UI;
using Gravelisk.Tests.Core;
using Gravelisk.Tests.Match.Scene;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Gravelisk.Tests.Scenes.Menu;

public sealed class LocalizedTitleControllerTests
{
    /// <summary>
    /// The mixed-case row comes out empty, so the product name is recognised whatever its letter
    /// case. The two-line rows differ only in the flag: the double bar becomes a line break only
    /// when it is set.
    /// </summary>
    [Theory]
    [InlineData("Haunted Hollow", false, "Haunted Hollow")]
    [InlineData("gRaVeLiSk", false, "")]
    [InlineData("Two||lines", false, "Two||lines")]
    [InlineData("Two||lines", true, "Two\nlines")]
    [InlineData("", false, "")]
    public void TheTitleShowsItsTextExceptTheProductNameAndBreaksLinesWhenAsked(string raw, bool fix, string shown)
    {
        using var framework = new FrameworkHost();
        // The label starts with a text of its own, so an expected empty string proves that the
        // title really wrote to it.
        var label = framework.Add<Label>("Label", l => l.Text = "old");
        framework.Add<LocalizedTitleController>("Title", t =>
        {
            t._titleLabel = label;
            t._localizedText = PanelsRig.Text("title", raw);
            t._fixParsingOfEscapeChars = fix;
        });

        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void ATitleMadeBeforeTheDeviceProfileCostsNothingWhileItWaitsAndFollowsTheProfileOnceItComes()
    {
        using var framework = new FrameworkHost();
        var english = new LocalizationLanguageSetup { _languageId = LocalizationLanguages.English, _displayName = "English" };
        var german = new LocalizationLanguageSetup { _languageId = LocalizationLanguages.German, _displayName = "German" };
        var text = new LocalizationTextSetup { Name = "title" };
        text._localizations = [new() { _language = english, RawText = "Graveyard" }, new() { _language = german, RawText = "Friedhof" }];
        text._defaultData = text._localizations[0];
        // English is applied first, so the German text at the end can only come from the later
        // change.
        text.SetLocalization(english);
        var label = framework.Add<Label>("Label");
        framework.Add<LocalizedTitleController>("Title", t => (t._titleLabel, t._localizedText) = (label, text));

        // Without a device profile in any scene the title waits for one, rather than look for it in every frame.
        framework.Frames(5);
        // The five frames before this absorb first-run allocations. The counter covers the current
        // thread only, so the frames must run on the same thread as the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        framework.Frames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var root = new SceneNode("DeviceProfiler");
        var builder = root.AddChild("Builder").AddComponent<DeviceProfilerAction>();
        var device = root.AddComponent<DeviceProfiler>(p =>
        {
            (p._fileName, p._version, p._developmentBuilder, p._productionBuilder) = ("device", "1.2.0.0", builder, builder);
            p._localizations = [english, german];
            p._localizedTexts = [text];
        });
        // Profiler and builder refer to each other, and both links are set before the root joins
        // the scene and the profiler comes to life.
        builder._profiler = device;
        framework.Scene.AddRoot(root);
        // These frames give the waiting title a chance to find the new profile before the language
        // changes.
        framework.Frames(2);
        device.ChangeLocalization(LocalizationLanguages.German, doSetLanguage: true);

        Assert.Equal("Friedhof", label.Text);
    }
}
