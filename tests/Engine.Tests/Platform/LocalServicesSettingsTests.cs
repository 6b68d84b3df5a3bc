/*
 * Checks how LocalServicesSettings reads its JSON. Parse turns text straight into settings, while
 * Read takes the file from a folder and, when the text cannot be used, logs one line and gives the
 * defaults.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;

namespace Engine.Tests.Platform;

public sealed class LocalServicesSettingsTests
{
    [Fact]
    public void TheFileSetsTheStandInsOtherPaths()
    {
        // The store kind is in lower case here but the enum member is XiaomiMiPay, so names match
        // whatever their case.
        var settings = LocalServicesSettings.Parse("""{"storeKind":"xiaomimipay","dependencies":"UnavailableMissing","signIn":"Cancelled","socialUserName":"Moth Mallow","adsRefillSeconds":5,"adsNeverCallBack":true}""");

        Assert.Equal(AppStore.XiaomiMiPay, settings.StoreKind);
        Assert.Equal(BackendDependencyStatus.UnavailableMissing, settings.Dependencies);
        Assert.Equal(BackendSignInOutcome.Cancelled, settings.SignIn);
        Assert.Equal("Moth Mallow", settings.SocialUserName);
        Assert.Equal(5, settings.AdsRefillSeconds);
        Assert.True(settings.AdsNeverCallBack);
        Assert.False(LocalServicesSettings.Parse("{}").AdsNeverCallBack);
        // A key left out stays null, which keeps "not set" apart from zero seconds.
        Assert.Null(settings.AdsFirstReadySeconds);
    }

    /// <summary>
    /// Four different failures, namely broken syntax, an unknown enum name, text where a number
    /// belongs and an array instead of an object, must end in the same defaults.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"storeKind":"Nowhere"}""")]
    [InlineData("""{"adsRefillSeconds":"soon"}""")]
    [InlineData("[]")]
    public void AnUnreadableFileGivesOneLineAndTheDefaults(string text)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(LocalServicesSettings.FileName), text);
        var log = new EngineLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);

        var settings = LocalServicesSettings.Read(folder.Path, log);

        Assert.Equal(AppStore.GenericStore, settings.StoreKind);
        Assert.Equal(BackendDependencyStatus.Available, settings.Dependencies);
        Assert.Single(lines.Records);
    }
}
