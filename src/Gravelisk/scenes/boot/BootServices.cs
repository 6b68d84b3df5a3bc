using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering.Text;
using Orvandel.Core;
using Orvandel.Core.InApps;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// The four online-service managers of the boot-up scene, under the given node (the main manager's) so
/// that they are kept across root loads with it, and the backend's sign-in panel: a line of text along
/// the window's foot, shown for a few seconds when a sign-in or a sign-out has an outcome.
/// </summary>
public static class BootServices
{
    public const string SignInGreeting = "Welcome to the graveyard,";

    public const string SignOutText = "You slipped out quietly. The lanterns will wait for you.";

    public const string SignInFailedText = "The spirits could not sign you in. Try again after dark.";

    public static void Build(EngineHost host, SceneNode managers)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(managers);
        var panel = managers.AddChild("AuthPanel");
        panel.SetActive(false);
        var text = panel.AddChild("AuthText").AddComponent<ScreenText>(t =>
        {
            t.Font = GameArt.TextFont(host);
            t.Position = new Vector2(24, 900);
            t.Size = 20;
            t.Color = new Color(0.93f, 0.86f, 0.62f);
        });
        managers.AddChild("FirebaseManager").AddComponent<FirebaseManager>(m =>
        {
            m._authPanel = panel;
            m._authText = text;
            m._logInText = SignInGreeting;
            m._logOutText = SignOutText;
            m._logFailText = SignInFailedText;
        });
        managers.AddChild("FacebookManager").AddComponent<FacebookManager>();
        managers.AddChild("AdsManager").AddComponent<AdsManager>();
        managers.AddChild("InAppsManager").AddComponent<InAppsManager>();
    }
}
