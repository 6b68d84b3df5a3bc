/*
 * Builds the game manager's node and fills in what it works with: scenes, setups, states, profiler
 * templates, mixer and gift notice. Build first makes the notice panel, because the manager keeps
 * its animator and label, then configures GameManagerFinal in one callback that draws on
 * ProfilerOf and PopSound. The data assets must be loaded beforehand, since setups, texts and the
 * animation controller are looked up as the objects are made; BootSceneBuilder does so before
 * calling Build. The panel and the manager both go under the given managers node and so share its
 * lifetime.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering.Text;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Localization;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.InitialScene;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// The game manager of the boot-up scene, after the other managers and under the same node, so that it is
/// kept across root loads with them: its setups and shared states from the data, the root scenes it routes
/// between, the profilers' templates, the game's mixer and the gift notice that drops in from the top.
/// </summary>
public static class BootGameManager
{
    /// <summary>
    /// The three file names differ so that no two profilers are given the same one.
    /// </summary>
    public const string DeviceFileName = "device";
    public const string PlayerFileName = "player";
    public const string MatchFileName = "match";
    public const string DeviceVersion = "1.2.0.0";
    public const string ProfileFileVersion = "1.1.0.0";
    /// <summary>
    /// The same id as the animation's below, without a clash: one looks up a LocalizationTextSetup,
    /// the other an AnimatorController.
    /// </summary>
    public const string NoticeTextId = "gift_notice";
    public const string NoticeAnimationId = "gift_notice";

    public static GameManagerFinal Build(EngineHost host, SceneNode managers)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(managers);
        var data = host.DataAssets;
        var (panel, text) = NoticePanel(host, managers);
        return managers.AddChild(nameof(GameManagerFinal)).AddComponent<GameManagerFinal>(m =>
        {
            m._preloadedScene = new SceneToLoad(BootSceneBuilder.SceneName);
            m._initialScene = new SceneToLoad(InitialSceneBuilder.SceneName);
            // The device profiler alone passes a configure step, because it carries the language,
            // text, image and sound setups; the player and match profilers need just a name, a
            // file and a version.
            m._deviceProfilerTemplate = ProfilerOf<DeviceProfiler, DeviceProfilerAction, DeviceProfiler.DeviceProfilerData>("DeviceProfiler", DeviceFileName, DeviceVersion, p =>
            {
                // In the languages' own order, English first: a profile with no language stored shows the first.
                p._localizations = [.. data.All<LocalizationLanguageSetup>().OrderBy(l => l.LanguageId)];
                p._localizedTexts = [.. data.All<LocalizationTextSetup>()];
                p._localizedImages = [.. data.All<LocalizationImageSetup>()];
                p._localizedSounds = [.. data.All<LocalizationSoundSetup>()];
            });
            m._playerProfilerTemplate = ProfilerOf<PlayerProfiler, PlayerProfilerAction, PlayerProfiler.PlayerProfilerData>("PlayerProfiler", PlayerFileName, ProfileFileVersion);
            m._matchProfilerTemplate = ProfilerOf<MatchProfiler, MatchProfilerAction, MatchProfiler.MatchProfilerData>("MatchProfiler", MatchFileName, ProfileFileVersion);
            m._coreSetup = data.Find<CoreSetup>("core");
            m._gameSetup = data.Find<GameSetup>("game");
            m._servicesSetup = data.Find<ServicesSetup>("services");
            m._endingState = data.Find<SceneState>("Ending");
            m._leavingState = data.Find<SceneState>("Leaving");
            // The menu, map, match and victory scenes name the loader scene as a second argument;
            // the boot and initial scenes above go without one.
            m._menuScene = new SceneToLoad(GameSceneNames.Menu, GameSceneNames.Loader);
            // Zones count from 1 but the list from 0, so zone 3's map is at index 2.
            m._mapScenes = [.. Enumerable.Range(1, GameSceneNames.MapCount).Select(zone => new SceneToLoad(GameSceneNames.Map(zone), GameSceneNames.Loader))];
            m._matchScene = new SceneToLoad(GameSceneNames.Match, GameSceneNames.Loader);
            m._victoryScene = new SceneToLoad(GameSceneNames.Victory, GameSceneNames.Loader);
            // Mixer returns the host's existing mixer when one has the game's name, so this is the
            // one the audio managers were routed to, and MasterVolume is already exposed on it.
            m._audioMixer = BootAudio.Mixer(host.Audio);
            m._volumeParameterId = BootAudio.MasterVolume;
            // A portrait shape of 9 to 16 (540 / 960 = 0.5625), paired with the orthographic size
            // that SceneParts defines.
            m._defaultResolution = new() { _size = new Vector2(540f, 960f), _orthographicSize = SceneParts.DesignOrthographicSize };
            m._notificationPanel = panel;
            m._notificationText = text;
            m._localizedText = data.Find<LocalizationTextSetup>(NoticeTextId);
            // The parameter object is written into, not created here, so the manager must already
            // hold one when this callback runs.
            m._notificationParameter._sounds = PopSound(host);
        });
    }

    /// <summary>
    /// Makes a template, not a running profiler: the settings sit in a callback handed to
    /// ProfilerTemplate.Of. The caller's configure step comes last, so it can add to the common
    /// values or replace them.
    /// </summary>
    private static Template ProfilerOf<TProfiler, TAction, TData>(string name, string fileName, string version, Action<TProfiler>? configure = null)
        where TProfiler : ProfileControllerBase<TProfiler, TAction, TData>, new()
        where TAction : ProfilerActionBase<TProfiler, TAction, TData>, new()
        where TData : ProfileControllerBase.ProfilerDataBase<TData>, new()
        => Core.Profiles.ProfilerTemplate.Of<TProfiler, TAction, TData>(name, p =>
        {
            p._fileName = fileName;
            p._version = version;
            p._savesOnlyOnceLoaded = true;
            configure?.Invoke(p);
        });

    /// <summary>A framed line of text at the top of the window, over every scene; its animator keeps it hidden until a gift comes.</summary>
    private static (Animator Panel, Label Text) NoticePanel(EngineHost host, SceneNode managers)
    {
        var canvasNode = managers.AddChild("GiftNoticeCanvas");
        // Below the sign-in canvas, whose order is 1000, so that panel covers this notice wherever
        // the two overlap.
        canvasNode.AddComponent<Canvas>(c => c.SortingOrder = 100);
        var panel = canvasNode.AddChild("GiftNotice");
        // Anchor and pivot are both at the top centre, so the offset of -150 sets the panel's top
        // edge 150 units below the canvas's top, and its height of 120 ends it at 270.
        panel.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 1f);
            r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(500f, 120f);
            r.AnchoredPosition = new Vector2(0f, -150f);
        });
        // The body is what shows; the hidden state switches it off, so that nothing is drawn between gifts.
        var body = panel.AddChild("Body");
        // Anchors at opposite corners with a zero SizeDelta make the body fill the panel, so
        // resizing the panel resizes the body and its frame too.
        body.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        body.SetActive(false);
        var frame = body.AddChild("Frame");
        frame.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        frame.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sliced(GameArt.Sprite(host, "panel_frame"));
            i.Type = ImageType.Sliced;
            // Neither the frame nor the coin takes the pointer, so a notice lying over a button
            // does not block it.
            i.RaycastTarget = false;
        });
        var coin = body.AddChild("Coin");
        coin.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0f, 0.5f);
            r.AnchorMax = new Vector2(0f, 0.5f);
            r.SizeDelta = new Vector2(64f, 64f);
            r.AnchoredPosition = new Vector2(60f, 0f);
        });
        coin.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, "coin");
            i.RaycastTarget = false;
        });
        var textNode = body.AddChild("Text");
        // The coin, 64 wide and centred on x = 60, ends at 92, so the text's left inset of 104
        // leaves a gap of 12. In the 500 by 120 panel the text gets 500 - 104 - 24 = 372 by 120 -
        // 28 = 92; moving or resizing the coin means changing this inset.
        textNode.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(104f, 14f);
            r.OffsetMax = new Vector2(-24f, -14f);
        });
        var text = textNode.AddComponent<Label>(l =>
        {
            l.Font = GameArt.TextFont(host);
            l.FontSize = 26f;
            // Text that does not fit at 26 shrinks, down to 14, which leaves room for longer
            // translations.
            l.MaxSize = 26f;
            l.MinSize = 14f;
            l.AutoSize = true;
            l.Alignment = TextAlignment.Left;
            l.VerticalAlignment = VerticalAlignment.Middle;
            l.Color = new Color(0.96f, 0.9f, 0.68f);
            l.OutlineColor = new Color(0.2f, 0.1f, 0.3f);
            l.OutlineWidth = 0.05f;
        });
        // Sits on the panel, which stays active, and not on the body: an animator on the node it
        // switches off could not switch it on again.
        var animator = panel.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>(NoticeAnimationId));
        return (animator, text);
    }

    private static SoundPool PopSound(EngineHost host)
    {
        var pool = new SoundPool { Id = "gift notice" };
        // Deferred and not waited for, unlike the boot chimes, so building the manager does not
        // stall on decoding this clip.
        var clip = host.Audio.LoadClip(Path.Combine(host.Options.AssetsPath, "audio", "pop_2.wav"), AudioClipLoadMode.Deferred);
        pool.Add(new SoundPoolEntry { Id = "pop_2.wav", Weight = 1, Clip = new SoundClipDefinition { Clip = clip, Volume = 0.8f } });
        // Comes after the entry is added, the order the other boot pools keep as well.
        pool.Initialize();
        return pool;
    }
}
