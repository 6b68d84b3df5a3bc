using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.InApps;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// The four online-service managers of the boot-up scene, under the given node (the main manager's) so
/// that they are kept across root loads with it, and the backend's sign-in panel: a card along the
/// window's foot with the player's picture and a line of text, which its animation controller pops up
/// for a few seconds when a sign-in or a sign-out has an outcome.
/// </summary>
public static class BootServices
{
    public const string PanelController = "auth_panel";

    public const string SignInGreetingId = "auth_log_in";

    public const string SignOutTextId = "auth_log_out";

    public const string SignInFailedTextId = "auth_log_fail";

    public const string PanelSoundFile = "chime_2.wav";

    public static readonly Color PanelColor = new(0.12f, 0.09f, 0.2f, 0.94f);

    public static readonly Color PanelInk = new(0.95f, 0.88f, 0.66f);

    /// <summary>Starts decoding the panel's chime on a worker, for a scene that has other work to do before it builds the services.</summary>
    public static AudioClip StartPanelSound(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Audio.LoadClip(Path.Combine(host.Options.AssetsPath, "audio", PanelSoundFile), AudioClipLoadMode.Background);
    }

    /// <param name="panelSound">The clip <see cref="StartPanelSound"/> started, waited for here; none loads it now.</param>
    public static void Build(EngineHost host, SceneNode managers, AudioClip? panelSound = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(managers);
        var canvasNode = managers.AddChild("AuthCanvas");
        canvasNode.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.Expand;
            c.SortingOrder = 1000;
        });
        var panel = canvasNode.AddChild("AuthPanel");
        panel.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 0f);
            r.AnchorMax = new Vector2(0.5f, 0f);
            r.SizeDelta = new Vector2(500f, 104f);
            r.AnchoredPosition = new Vector2(0f, 86f);
        });
        var animator = panel.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>(PanelController));

        // What the panel shows sits on a card that its controller switches off while hidden, so a hidden
        // panel draws nothing at all.
        var card = panel.AddChild("Card");
        card.AddComponent<RectTransform>(r => r.Stretch());
        card.AddComponent<Image>(i =>
        {
            i.Color = PanelColor;
            i.RaycastTarget = false;
        });
        card.SetActive(false);
        var picturePanel = card.AddChild("AuthPicturePanel");
        picturePanel.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0f, 0.5f);
            r.AnchorMax = new Vector2(0f, 0.5f);
            r.SizeDelta = new Vector2(80f, 80f);
            r.AnchoredPosition = new Vector2(52f, 0f);
        });
        var picture = picturePanel.AddComponent<RawImage>(i => i.RaycastTarget = false);
        picturePanel.SetActive(false);
        var textNode = card.AddChild("AuthText");
        textNode.AddComponent<RectTransform>(r => r.Stretch(left: 104f, bottom: 8f, right: 16f, top: 8f));
        var text = textNode.AddComponent<Label>(l =>
        {
            l.Font = GameArt.TextFont(host);
            l.FontSize = 22f;
            l.Color = PanelInk;
            l.VerticalAlignment = Engine.Rendering.Text.VerticalAlignment.Middle;
            l.Wrap = true;
        });
        managers.AddChild("FirebaseManager").AddComponent<FirebaseManager>(m =>
        {
            m._authPanel = animator;
            m._authText = text;
            m._logInText = host.DataAssets.Find<LocalizationTextSetup>(SignInGreetingId);
            m._logOutText = host.DataAssets.Find<LocalizationTextSetup>(SignOutTextId);
            m._logFailText = host.DataAssets.Find<LocalizationTextSetup>(SignInFailedTextId);
            m._authPicturePanel = picturePanel;
            m._authPicture = picture;
            m._authParameter._sounds = PanelSound(host, panelSound);
        });
        managers.AddChild("FacebookManager").AddComponent<FacebookManager>();
        managers.AddChild("AdsManager").AddComponent<AdsManager>();
        managers.AddChild("InAppsManager").AddComponent<InAppsManager>();
    }

    /// <summary>A soft chime as the panel pops up.</summary>
    private static SoundPool PanelSound(EngineHost host, AudioClip? started)
    {
        var clip = started ?? host.Audio.LoadClip(Path.Combine(host.Options.AssetsPath, "audio", PanelSoundFile));
        clip.WaitForAudioData();
        var pool = new SoundPool { Id = "sign-in panel" };
        pool.Add(new SoundPoolEntry { Id = PanelSoundFile, Weight = 1, Clip = new SoundClipDefinition { Clip = clip, Volume = 0.45f } });
        pool.Initialize();
        return pool;
    }
}
