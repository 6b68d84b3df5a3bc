/*
 * Tests the developer scene's log-in path and the comparison functions of its TestHandler. For the
 * log-in, Press finds a button by its node's name and clicks it, Pump lets the social network and
 * the backend answer, and the result is read from the managers, the backend and the log. The
 * comparisons are static and need no scene, yet the constructor still builds one for each test
 * case.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Platform;
using Engine.Platform.Ads;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;
using Engine.Platform.Social;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes.DevTest;

namespace Gravelisk.Tests.Scenes.DevTest;

/// <summary>The developer test scene on the headless host: its log-in check through the social network's window, and its comparisons.</summary>
public sealed class DevTestSceneTests : IDisposable
{
    private readonly ManualKitScheduler _scheduler = new();
    private readonly GameSceneHost _scene;
    /// <summary>
    /// Filled when the host calls Online; kept so that a test can ask the backend itself who is
    /// signed in.
    /// </summary>
    private LocalBackendKit? _backend;

    public DevTestSceneTests()
    {
        // Static, so a value left by an earlier test would reach this scene; Dispose clears it as
        // well.
        FacebookManager.HasInitializedFacebook = false;
        _scene = new GameSceneHost(DevTestSceneBuilder.SceneName, online: Online, debug: true);
        Pump(0.5);
    }

    /// <summary>
    /// Each row holds a result already computed while the data is gathered. Equal values differ by
    /// 0 and pass, but where two zero vectors are divided, 0 / 0 gives NaN, which fails every
    /// less-than or greater-than test, so they count as different.
    /// </summary>
    public static TheoryData<string, bool, bool> Comparisons => new()
    {
        { "exact, equal", TestHandler.EqualVector3_1(new(1f, 2f, 3f), new(1f, 2f, 3f)), true },
        { "exact, apart", TestHandler.EqualVector3_1(new(1f, 2f, 3f), new(1f, 2f, 3.0001f)), false },
        { "squared length, zeros", TestHandler.EqualVector3_2(Vector3.Zero, Vector3.Zero), true },
        { "difference, zeros", TestHandler.EqualVector3_3(Vector3.Zero, Vector3.Zero), true },
        { "over b, zeros: 0 / 0", TestHandler.EqualVector3_4(Vector3.Zero, Vector3.Zero), false },
        { "over b, equal", TestHandler.EqualVector3_4(new(1f, 2f, 3f), new(1f, 2f, 3f)), true },
        { "over the sum, zeros: 0 / 0", TestHandler.EqualVector3_5(Vector3.Zero, Vector3.Zero), false },
        { "over the sum, equal", TestHandler.EqualVector3_5(new(1f, 2f, 3f), new(1f, 2f, 3f)), true },
        { "over the squares, zeros: 0 / 0", TestHandler.EqualVector3_6(Vector3.Zero, Vector3.Zero), false },
        { "over the squares, equal", TestHandler.EqualVector3_8(new(1f, 2f, 3f), new(1f, 2f, 3f)), true },
        { "floats over the squares, zeros: 0 / 0", TestHandler.EqualFloat(0f, 0f), false },
        { "floats over the squares, apart", TestHandler.EqualFloat(1f, 2f), false },
    };

    /// <summary>
    /// The first column is a label that becomes the assertion's message, so a failing row names
    /// itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Comparisons))]
    public void TheComparisonsHoldAgainstTheSmallestFloatAndFailOnZeroOverZero(string comparison, bool result, bool expected)
        => Assert.True(result == expected, comparison);

    [Fact]
    public void TheAbsoluteValueTurnsOnlyNegatives()
        => Assert.Equal([3f, 0f, 2.5f], new[] { TestHandler.GetAbs(-3f), TestHandler.GetAbs(0f), TestHandler.GetAbs(2.5f) });

    [Fact]
    public void LoggingInGoesOnToTheBackendWithoutTheTokenInTheLogAndASecondPressLogsOut()
    {
        Press("LogToFacebook");
        Pump(0.1);
        Click(Window().Buttons[0]);
        Pump(0.5);

        var facebook = FacebookManager.Instance!;
        Assert.True(facebook.IsUserLogged);
        // Read while the user is logged in, to search the whole log for it further down.
        var token = facebook.AccessToken!.TokenString;
        Assert.NotNull(_backend!.Auth.CurrentUser);
        Assert.Contains(Lines, line => line.Contains("Firebase authentication process on 'TestHandler' succeeded for user", StringComparison.Ordinal));
        Assert.Contains(Lines, line => line.Contains("Signing with credentials on Firebase for provider: 'facebook.com'.", StringComparison.Ordinal));

        // The user is already logged in, so no window is answered this time, but the backend
        // sign-in runs again. That makes two success lines, one for each press.
        Press("InitialLogIn");
        Pump(3.2);
        Assert.Contains(Lines, line => line.Contains("User already logged into Facebook as", StringComparison.Ordinal));
        Assert.Equal(2, Lines.Count(line => line.Contains("succeeded for user", StringComparison.Ordinal)));
        Assert.DoesNotContain(Lines, line => line.Contains(token, StringComparison.Ordinal));

        // The same button that logged in now logs out, and the backend's user must go with it.
        Press("LogToFacebook");
        Pump(0.5);
        Assert.False(facebook.IsUserLogged);
        Assert.Null(_backend.Auth.CurrentUser);
    }

    public void Dispose()
    {
        _scene.Dispose();
        FacebookManager.HasInitializedFacebook = false;
    }

    /// <summary>
    /// Evaluated afresh at each use, so each check sees the messages written up to that moment.
    /// </summary>
    private IEnumerable<string> Lines => _scene.Log.Records.Select(r => r.Message);

    private OnlineServices Online(EngineHost host)
    {
        var social = new LocalSocialNetwork(_scheduler, prompt: new SocialLoginDialog(host)) { InitDelay = TimeSpan.Zero, AnswerDelay = TimeSpan.Zero };
        _backend = new LocalBackendKit(_scheduler, social) { DependencyDelay = TimeSpan.Zero, SignInDelay = TimeSpan.Zero };
        // The log-in needs neither videos nor purchases, so both services come without a window
        // and the catalogue reads as null.
        var ads = new LocalVideoAdsService(_scheduler, host.Clock);
        var purchases = new LocalPurchaseService(_scheduler, () => null);
        return new OnlineServices(_backend, social, ads, purchases);
    }

    private void Pump(double seconds)
    {
        // Works at 60 frames a second, rounded up, so 3.2 seconds are 192 frames. Answers run
        // before the frame that is to show them.
        for (var frame = 0; frame < Math.Ceiling(seconds * 60); frame++)
        {
            _scheduler.RunDue();
            _scene.Host.RunFrames(1);
        }
    }

    /// <summary>
    /// Takes the last open dialog among the persistent roots, and throws when there is none.
    /// </summary>
    private Engine.Platform.Dialogs.DialogOverlay Window()
        => _scene.Host.Scenes.Persistent.Roots.Select(root => root.GetComponent<Engine.Platform.Dialogs.DialogOverlay>()).Last(window => window is { IsOpen: true })!;

    /// <summary>
    /// Single throws when the name is missing or used twice, so a renamed button fails here and not
    /// in a later check.
    /// </summary>
    private void Press(string button)
        => Click(_scene.Host.Scenes.ActiveScene.Roots.SelectMany(root => root.GetComponentsInChildren<Button>()).Single(b => b.Node.Name == button));

    /// <summary>
    /// The frames of the click go through Pump, so kit answers also run between press and release.
    /// </summary>
    private void Click(Engine.Objects.Component control) => WindowInput.Click(_scene.Window, control, () => Pump(1 / 60.0));
}
