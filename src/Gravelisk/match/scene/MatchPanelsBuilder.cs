/*
 * Creates the match's panel nodes in code and connects their controllers. Build makes one Kit,
 * which loads the shared art, sounds and animations, then calls one method per panel and collects
 * the results in a MatchPanels record that later methods read. An option panel goes through
 * Kit.Panel for frame and button group, Kit.Button for its choices and Kit.Finish for animator and
 * controller. The bubble, the coin offer and the no-moves cover assemble their nodes themselves.
 * The call order in Build settles both what is available to link and what draws on top.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Core.Settings;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MapScene;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// Builds the match's interface panels onto a canvas of the design size: the speech bubble, the coin
/// offer, the level intro, the pause panel with its quit question, the completed, game-over and no-moves
/// panels and the store selector, each with its texts, sounds and animations, wired to one another as the
/// match scene wants them. Panels are created with the scene and hidden by their animations until shown; later ones draw over earlier ones, so the quit
/// question lies over the pause panel and takes the back key first.
/// </summary>
internal static class MatchPanelsBuilder
{
    /// <summary>
    /// These ids are looked up among the host's data assets by Kit.Setting, so they must match the
    /// names used in the data.
    /// </summary>
    public const string CoinMultiplierSetting = "coin_multiplier";
    public const string ShareCoinsSetting = "share_coins";
    public const string CoinOfferRewardSetting = "coin_offer_reward";

    /// <summary>
    /// Ink is the colour Kit.Text gives every label, and Bone replaces it on titles and counts.
    /// Moss, Ember and Dusk tint the buttons, for example Play, Store and Back in that order.
    /// </summary>
    public static readonly Color Ink = new(0.96f, 0.91f, 0.78f);
    public static readonly Color Bone = new(1f, 0.97f, 0.88f);
    public static readonly Color Moss = new(0.62f, 0.9f, 0.66f);
    public static readonly Color Ember = new(0.98f, 0.66f, 0.32f);
    public static readonly Color Dusk = new(0.55f, 0.5f, 0.72f);

    /// <summary>The speech bubble's size, and its centre from the canvas's top right corner.</summary>
    public static readonly Vector2 BubbleSize = new(404f, 90f);

    /// <summary>
    /// With a size of 404 by 90 this centre keeps the bubble 4 units from the right edge (206 -
    /// 202) and 2 from the top (47 - 45).
    /// </summary>
    public static readonly Vector2 BubbleCentreFromTopRight = new(-206f, -47f);

    /// <summary>
    /// Both scenes have the same type, so swapping them compiles: storeScene is the booster store
    /// and coinStoreScene the coin store. The recorder may be null and goes only to the completed
    /// panel.
    /// </summary>
    public static MatchPanels Build(EngineHost host, SceneNode canvas, SceneToLoad storeScene, SceneToLoad coinStoreScene, CameraScreenRecorderController? recorder)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        var kit = new Kit(host);
        var panels = new MatchPanels();
        // Made first, so it lies beneath every panel. Anchors from zero to one with no extra size
        // stretch it over the whole canvas.
        var shade = kit.Rect(canvas, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero);
        shade.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.01f, 0.05f, 0.55f));
        shade.SetActive(false);
        panels.Shade = shade;

        // The bubble, coin offer and store selector come first because the panels after them take
        // their references from the record while they are being configured. Moving one of these
        // further down would hand a null to the panels built before it.
        panels.Bubble = Bubble(kit, canvas);
        panels.CoinOffer = CoinOffer(kit, canvas, panels.Bubble);
        panels.StoreSelector = StoreSelector(kit, canvas, storeScene, coinStoreScene);
        panels.Presenter = Presenter(kit, canvas, panels, storeScene, coinStoreScene);
        panels.Completed = Completed(kit, canvas, panels, recorder);
        panels.GameOver = GameOver(kit, canvas, panels, storeScene, coinStoreScene);
        panels.Pause = Pause(kit, canvas, panels, storeScene, coinStoreScene);
        panels.NoMoves = NoMoves(kit, canvas);
        panels.PauseQuit = Quit(kit, canvas, panels.Bubble, "match_quit_title", "match_quit_message");
        // The quit question has to be built after the pause panel to draw over it, so this link
        // cannot be made inside Pause and is set here once both exist.
        panels.Pause._quitPanel = panels.PauseQuit;

        // The coin offer draws over the panels it sits beside, and only they bring it out.
        panels.CoinOffer.Node.SetParent(canvas);
        // Unlike the option panels, which stay active and are hidden by their animation, the offer
        // starts with its node switched off.
        panels.CoinOffer.Node.SetActive(false);
        return panels;
    }

    internal static MatchMessagePanelController Bubble(Kit kit, SceneNode canvas)
    {
        // Along the top right, over the score and the skull bar: never over the limit on the left or the goal counters below.
        var node = kit.Rect(canvas, "Bubble", Vector2.One, Vector2.One, BubbleSize, BubbleCentreFromTopRight);
        var frame = kit.Rect(node, "Frame", Vector2.Zero, Vector2.One, new Vector2(0.5f));
        frame.AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
            i.Color = new Color(0.98f, 0.95f, 1f);
            // Purely decorative, so it is kept out of pointer hits and leaves clicks to whatever
            // lies under the bubble.
            i.RaycastTarget = false;
        });
        var head = kit.Rect(node, "Host", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(72f, 72f), new Vector2(46f, 0f));
        head.AddComponent<Image>(i =>
        {
            i.Sprite = kit.Skull;
            i.RaycastTarget = false;
        });

        // The host's head, which a speaker of its own (a map's boss) hides while it talks.
        head.AddComponent<GriskLogoHandler>();
        // The stretched label is 120 narrower than the bubble and moved 44 to the right. In a
        // width of 404 it covers 104 to 388, clear of the head, which covers 10 to 82.
        var text = kit.Text(kit.Rect(node, "Text", Vector2.Zero, Vector2.One, new Vector2(-120f, -20f), new Vector2(44f, 0f)), string.Empty, 26f, TextAlignment.Center);
        text.Color = Bone;
        text.AutoSize = true;
        node.AddComponent<Animator>(a => a.Controller = kit.PanelAnimation);
        var bubble = node.AddComponent<MatchMessagePanelController>(b =>
        {
            // The controller writes each line's text and font into this label, and its awake logs
            // an exception when none is assigned.
            b._messageField = text;
            b._appear._sounds = kit.Pool(kit.Effect("panel_appear"));
            b._disappear._sounds = kit.Pool(kit.Effect("panel_disappear"));
        });
        return bubble;
    }

    /// <summary>The coin offer for a video, with <paramref name="place"/> as its analytics place.</summary>
    internal static CoinOfferController CoinOffer(Kit kit, SceneNode canvas, MatchMessagePanelController bubble, string place = "OnMatch")
    {
        // In the band between the panels and the power-up buttons: the coin at the right, its words beside it.
        var node = kit.Rect(canvas, "CoinOffer", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(200f, 64f), new Vector2(-112f, 138f));
        // The coin is the clickable part: 64 wide and centred 32 inside the right edge, it ends
        // flush with the node. The words beside it carry no button.
        var frame = kit.Rect(node, "Frame", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(64f, 64f), new Vector2(-32f, 0f));
        frame.AddComponent<Image>(i => i.Sprite = kit.Coin);
        frame.AddComponent<Button>();
        var group = node.AddComponent<UIGroupController>(g => g._id = "CoinOffer");
        var button = frame.AddComponent<UIButtonController>(b => b._handler = group);
        // The words cover 0 to 128 of the node's 200 units (72 narrower, moved 36 to the left),
        // which leaves a gap of 8 before the coin at 136.
        kit.Text(kit.Rect(node, "Reward", Vector2.Zero, Vector2.One, new Vector2(-72f, 0f), new Vector2(-36f, 0f)), "+ video", 22f, TextAlignment.Right).Color = Ember;
        node.AddComponent<Animator>(a => a.Controller = kit.PanelAnimation);
        return node.AddComponent<CoinOfferController>(c =>
        {
            c._adButton = button;
            c._rewardSettings = kit.Setting(CoinOfferRewardSetting);
            c._offerGranted = kit.Effect("coin_grant");
            c._messagePanel = bubble;
            // The same id finds both the written text and the spoken line, so the two data assets
            // have to be named alike.
            c._message = kit.Message("coinoffer_message", 2.5f, kit.Voice("coinoffer_message"));
            c._appear._sounds = kit.Pool(kit.Effect("coin_offer"));
            c._analyticsDescription = place;
        });
    }

    internal static MatchStoreSelectorPanelController StoreSelector(Kit kit, SceneNode canvas, SceneToLoad storeScene, SceneToLoad coinStoreScene)
    {
        var (node, group) = kit.Panel(canvas, "StoreSelector", 420f, 380f, "store_selector_title");
        var coins = kit.Button(node, group, "Coins", "coins", 0f, 60f, Ember);
        var boosters = kit.Button(node, group, "Boosters", "powerups", 0f, -30f, Moss);
        var back = kit.Button(node, group, "Back", "back", 0f, -120f, Dusk);
        // Back is passed as the negating button and left out of the option list, which holds the
        // remaining choices.
        return kit.Finish<MatchStoreSelectorPanelController>(node, back, [coins, boosters], p =>
        {
            // The Coins button belongs with the coin store and Boosters with the general store
            // scene; the parameters arrive in the opposite order to the buttons.
            p._coinStoreScene = coinStoreScene;
            p._boosterStoreScene = storeScene;
        });
    }

    private static MatchTargetPresenterController Presenter(Kit kit, SceneNode canvas, MatchPanels panels, SceneToLoad storeScene, SceneToLoad coinStoreScene)
    {
        // No fixed title is asked for, because the level label below takes its place and gets its
        // text at run time.
        var (node, group) = kit.Panel(canvas, "Presenter", 460f, 600f, null);
        var level = kit.Text(kit.Top(node, "Level", 70f, 0f, 380f, 70f), string.Empty, 48f, TextAlignment.Center);
        level.AutoSize = true;
        level.Color = Bone;
        var board = kit.Top(node, "ExampleBoard", 250f, 0f, 260f, 260f);
        board.AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
            i.Color = new Color(0.3f, 0.26f, 0.42f);
        });
        // Fills a three by three example board. The remainder of i gives the column and the
        // quotient the row, so i = 5 lands in column 2, row 1, at offset (78, 0). Positive y
        // points up, so row 0 is the bottom one.
        for (var i = 0; i < 9; i++)
        {
            var cell = kit.Rect(board, "Piece " + (i + 1), new Vector2(0.5f), new Vector2(0.5f), new Vector2(70f, 70f), new Vector2(((i % 3) - 1) * 78f, ((i / 3) - 1) * 78f));
            // Adding i / 3 shifts the pattern by one in each row. With six items the rows read 0 2
            // 4, then 1 3 5, then 2 4 0; without the shift all three rows would read 0 2 4 and
            // every column would show one item three times.
            var sprite = kit.Items[(i * 2 + i / 3) % kit.Items.Length];
            cell.AddComponent<Image>(im =>
            {
                im.Sprite = sprite;
                im.RaycastTarget = false;
            });
        }

        board.AddComponent<Animator>(a => a.Controller = kit.BoardAnimation);
        var play = kit.Button(node, group, "Play", "play", 0f, -125f, Moss);
        // Two buttons of 190 centred at -110 and 110 cover -205 to -15 and 15 to 205, which fits
        // the panel's half width of 230 with a gap of 30 between them.
        var store = kit.Button(node, group, "Store", "match_store", -110f, -210f, Ember, width: 190f);
        var back = kit.Button(node, group, "Back", "back", 110f, -210f, Dusk, width: 190f);
        // Three voice pools in the order goal, gravity, limit; the assignment in the callback
        // unpacks them in that same order. Within a pool the order of the ids fixes each clip's
        // position. A missing voice is filled by the chime, so the pools keep their 6, 4 and 3
        // entries and no position shifts.
        var pools = (
            kit.Pool([.. new[] { "goal_blocks", "goal_bombs", "goal_cages", "goal_ingredients", "goal_items", "goal_score" }.Select(kit.Voice)]),
            kit.Pool([.. new[] { "match_gravity_intro", "match_gravity_down", "match_gravity_up", "match_gravity_random" }.Select(kit.Voice)]),
            kit.Pool([.. new[] { "match_limit_intro", "match_limit_moves", "match_limit_time" }.Select(kit.Voice)]));
        return kit.Finish<MatchTargetPresenterController>(node, back, [play, store], p =>
        {
            p._messageController = panels.Bubble;
            p._coinOfferController = panels.CoinOffer;
            p._storeController = panels.StoreSelector;
            p._storeScene = storeScene;
            p._inappsScene = coinStoreScene;
            p._levelText = level;
            // The example board has an animator of its own, apart from the panel animator that
            // Finish puts on the panel's node.
            p._animatorBoard = board.GetComponent<Animator>();
            p._messageLevel = kit.Text("match_level");
            p._messageTime = kit.Text("match_limit_time");
            p._messageMoves = kit.Text("match_limit_moves");
            p._messageUp = kit.Text("match_gravity_up");
            p._messageDown = kit.Text("match_gravity_down");
            p._messageRandom = kit.Text("match_gravity_random");
            (p._goalSoundPool, p._orientationSoundPool, p._limitSoundPool) = pools;
        });
    }

    private static MatchCompletedPanelController Completed(Kit kit, SceneNode canvas, MatchPanels panels, CameraScreenRecorderController? recorder)
    {
        var (node, group) = kit.Panel(canvas, "Completed", 460f, 600f, "match_completed_title");
        // The skull perches on the panel's corner, clear of the bubble above.
        var skull = kit.Top(node, "Skull", 16f, -196f, 92f, 92f);
        skull.AddComponent<Image>(i => i.Sprite = kit.Skull);
        skull.AddComponent<Animator>(a => a.Controller = kit.SkullAnimation);
        var chest = kit.Top(node, "Chest", 200f, 0f, 150f, 120f).AddComponent<Image>(i => i.Sprite = kit.ChestEmpty);
        // The row reads as a product, coins times skulls, with the total on the line beneath. The
        // counters are centred 90 to either side of the multiplication sign.
        var coins = kit.Counter(node, "CoinsFromScore", 300f, -90f, kit.Coin);
        kit.Text(kit.Top(node, "Times", 300f, 0f, 40f, 50f), "x", 34f, TextAlignment.Center);
        var skulls = kit.Counter(node, "Skulls", 300f, 90f, kit.Skull);
        var total = kit.Text(kit.Top(node, "Total", 370f, 0f, 300f, 64f), "+0", 52f, TextAlignment.Center);
        total.Color = Ember;
        // The multiplier and the share button share one row.
        var multiplierPanel = kit.Top(node, "Multiplier", 440f, -100f, 190f, 64f);
        // The button sits in a holder node so that the whole offer can be switched on and off
        // together. It gets no localized caption, because the figure label made below is its text,
        // and it ignores its coordinates to lie centred in the holder.
        var duplicate = kit.Button(multiplierPanel, group, "Duplicate", null, 0f, 0f, Ember, width: 190f, anchored: false);
        duplicate.Node.AddComponent<Animator>(a => a.Controller = kit.OfferAnimation);
        var multiplierField = kit.Text(kit.Rect(duplicate.Node, "Figure", Vector2.Zero, Vector2.One, Vector2.Zero), "x2", 30f, TextAlignment.Center);
        // Hidden until the offer is made; the controller receives the holder node as
        // _multiplierPanel.
        multiplierPanel.SetActive(false);
        // The holder hangs 440 below the top of a panel 600 high, which is 140 below its middle.
        // That is why y is -140 here: both buttons end up on one row.
        var social = kit.Button(node, group, "Social", "match_share", 100f, -140f, Dusk, width: 190f);
        // Starts out not pressable, although it is already one of the panel's options.
        social.UIControl!.Interactable = false;
        var play = kit.Button(node, group, "Play", "next", 100f, -220f, Moss, width: 190f);
        var back = kit.Button(node, group, "Back", "back", -100f, -220f, Dusk, width: 190f);
        var light = kit.Rect(node, "RingLight", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero);
        // Duplicate shares the button group but is not in the option list; the controller gets it
        // through its own field below.
        return kit.Finish<MatchCompletedPanelController>(node, back, [play, social], p =>
        {
            p._coinOfferController = panels.CoinOffer;
            p._messagePanel = panels.Bubble;
            p._humMessage = kit.Text("completed_hum");
            p._goodMessage = kit.Text("completed_good");
            p._greatMessage = kit.Text("completed_great");
            p._awesomeMessage = kit.Text("completed_awesome");
            p._offerMessage = kit.Message("completed_offer", 2.25f, kit.Voice("completed_offer"));
            p._socialMessage = kit.Message("completed_social", 2.25f, kit.Voice("completed_social"));
            p._multiplierSettings = kit.Setting(CoinMultiplierSetting);
            p._shareSettings = kit.Setting(ShareCoinsSetting);
            p._skullAnimator = skull.GetComponent<Animator>();
            p._duplicateButton = duplicate;
            p._socialButton = social;
            p._coinMultiplierField = multiplierField;
            p._coinsFromScoreField = coins;
            p._skullCountField = skulls;
            p._totalCoinsField = total;
            p._multiplierPanel = multiplierPanel;
            // The image starts with the empty chest. Both sprites are handed over with it, so the
            // controller has the two looks at hand.
            p._chest = chest;
            p._fullChest = kit.ChestFull;
            p._emptyChest = kit.ChestEmpty;
            p._chestRingLight = null;
            (p._coinCountSound, p._resultSound, p._offerSound, p._grantSound, p._socialSound) = (kit.Effect("coin_count"), kit.Effect("coin_result"), kit.Effect("coin_offer"), kit.Effect("coin_grant"), kit.Effect("coin_social"));
            (p._hummmSound, p._goodSound, p._greatSound, p._awesomeSound) = (kit.Voice("completed_hum"), kit.Voice("completed_good"), kit.Voice("completed_great"), kit.Voice("completed_awesome"));
            // May be null when the caller has no recorder to offer.
            p._recorder = recorder;
            _ = light;
        });
    }

    private static MatchGameOverPanelController GameOver(Kit kit, SceneNode canvas, MatchPanels panels, SceneToLoad storeScene, SceneToLoad coinStoreScene)
    {
        var (node, group) = kit.Panel(canvas, "GameOver", 440f, 480f, "match_gameover_title");
        var skull = kit.Top(node, "Skull", 190f, 0f, 150f, 150f);
        skull.AddComponent<Image>(i => i.Sprite = kit.Skull);
        skull.AddComponent<Animator>(a => a.Controller = kit.SkullAnimation);
        var play = kit.Button(node, group, "Play", "retry", 0f, -90f, Moss);
        var store = kit.Button(node, group, "Store", "match_store", -105f, -180f, Ember, width: 180f);
        var back = kit.Button(node, group, "Back", "back", 105f, -180f, Dusk, width: 180f);
        // Back is the negating button here, so retry and store are the only options listed.
        return kit.Finish<MatchGameOverPanelController>(node, back, [play, store], p =>
        {
            p._storeScene = storeScene;
            p._inappsScene = coinStoreScene;
            p._storeController = panels.StoreSelector;
            p._coinOfferController = panels.CoinOffer;
            p._messagePanel = panels.Bubble;
            p._messageToShow = kit.Message("gameover_message", 1.5f, kit.Voice("gameover_message"));
            // This animator drives the skull alone; the panel's appearing and disappearing run on
            // the one Finish adds.
            p._animatorSkull = skull.GetComponent<Animator>();
            p._laughing._sounds = kit.Pool(kit.Voice("gameover_laugh"));
        });
    }

    private static MatchPausePanelController Pause(Kit kit, SceneNode canvas, MatchPanels panels, SceneToLoad storeScene, SceneToLoad coinStoreScene)
    {
        var (node, group) = kit.Panel(canvas, "Pause", 440f, 560f, "match_pause_title");
        var skull = kit.Top(node, "Skull", 150f, 0f, 110f, 110f);
        skull.AddComponent<Image>(i => i.Sprite = kit.Skull);
        skull.AddComponent<Animator>(a => a.Controller = kit.SkullAnimation);
        var switches = new List<UIButtonController?>();
        // Three switches of 120 at steps of 130 leave gaps of 10 and cover -190 to 190 in a panel
        // 440 wide. The first string is the button id, the second the id of its caption text.
        foreach (var (id, caption, x) in new[] { ("Music", "music", -130f), ("Sounds", "sounds", 0f), ("Voices", "voices", 130f) })
        {
            var button = kit.Button(node, group, id, caption, x, 10f, Moss, width: 120f);
            // Gives the switch a second, greyed colour beside its Moss one, so that its two states
            // look different.
            button._isSwitchingColorsOnPressed = true;
            button._secondaryColor = new Color(0.4f, 0.38f, 0.46f);
            // The order is kept in the option list, which ends up as back, store, music, sounds,
            // voices.
            switches.Add(button);
        }

        var play = kit.Button(node, group, "Play", "play", 0f, -90f, Moss);
        var store = kit.Button(node, group, "Store", "match_store", -105f, -180f, Ember, width: 180f);
        var back = kit.Button(node, group, "Back", "quit", 105f, -180f, Dusk, width: 180f);

        // "Back" is one of the options here: it asks the quit question; the back key resumes the match.
        return kit.Finish<MatchPausePanelController>(node, play, [back, store, .. switches], p =>
        {
            // The quit panel is missing from these assignments because it does not exist yet;
            // Build sets it afterwards.
            p._storeScene = storeScene;
            p._inappsScene = coinStoreScene;
            p._storeController = panels.StoreSelector;
            p._coinOfferController = panels.CoinOffer;
            p._skullAnimator = skull.GetComponent<Animator>();
        });
    }

    /// <summary>
    /// Does without Kit.Panel and Kit.Finish: this cover has no buttons, so it needs no group, and
    /// its controller is not an option panel, which Finish requires.
    /// </summary>
    private static MatchNoMovesPanelController NoMoves(Kit kit, SceneNode canvas)
    {
        var node = kit.Rect(canvas, "NoMoves", new Vector2(0.5f), new Vector2(0.5f), new Vector2(460f, 180f));
        var frame = kit.Rect(node, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero);
        frame.AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
            i.Color = new Color(0.85f, 0.8f, 1f);
        });
        var text = kit.Text(kit.Rect(node, "Text", Vector2.Zero, Vector2.One, new Vector2(-60f, -40f)), string.Empty, 32f, TextAlignment.Center);
        text.AutoSize = true;
        // The label is created empty and this controller supplies its localized text.
        node.AddComponent<LocalizedTitleController>(t =>
        {
            t._titleLabel = text;
            t._localizedText = kit.Text("nomoves_shuffle");
        });
        // Added before the controller, which looks for the animator on its own node when it awakes
        // and logs an exception if there is none.
        node.AddComponent<Animator>(a => a.Controller = kit.PanelAnimation);
        var panel = node.AddComponent<MatchNoMovesPanelController>(p =>
        {
            p._shufflingSound = kit.Voice("nomoves_shuffle");
            // The order matters: ShowTask plays position 1 as a sound and position 2 as speech, so
            // the effect must stay ahead of the voice.
            p._appear._sounds = kit.Pool(kit.Effect("panel_appear"), kit.Voice("nomoves_oops"));
            p._disappear._sounds = kit.Pool(kit.Effect("panel_disappear"));
        });
        return panel;
    }

    /// <summary>
    /// Takes the bubble and the text ids as parameters and not the whole panel record, so the
    /// question can be built with other words and without the other match panels.
    /// </summary>
    internal static QuitPanelController Quit(Kit kit, SceneNode canvas, MatchMessagePanelController bubble, string title, string message)
    {
        var (node, group) = kit.Panel(canvas, "Quit", 420f, 300f, null);
        var label = kit.Text(kit.Top(node, "Title", 90f, 0f, 360f, 120f), string.Empty, 30f, TextAlignment.Center);
        label.AutoSize = true;
        // The id comes from the controller's own constant, which keeps the button and the code
        // that refers to it in step.
        var yes = kit.Button(node, group, QuitPanelController.YesId, "yes", -95f, -90f, Ember, width: 170f);
        var no = kit.Button(node, group, "No", "no", 95f, -90f, Moss, width: 170f);
        // No is the negating button, so backing out of the question counts as declining to quit.
        return kit.Finish<QuitPanelController>(node, no, [yes], p =>
        {
            p._title = label;
            p._titleText = kit.Text(title);
            p._messagePanel = bubble;
            // One id serves for the written message and its voice.
            p._message = kit.Message(message, 1.25f, kit.Voice(message));
        });
    }

    /// <summary>The art, font, sounds and texts of the panels, and the small builders they share.</summary>
    internal sealed class Kit
    {
        private readonly EngineHost _host;

        /// <summary>
        /// Loads what the panels share once per Kit. Click and Chime have to be ready before any
        /// panel is built, because Effect and Voice fall back on them when a sound is missing from
        /// the data.
        /// </summary>
        public Kit(EngineHost host)
        {
            _host = host;
            Font = GameArt.TextFont(host);
            ButtonFrame = GameArt.Sliced(GameArt.Sprite(host, "button_frame"));
            PanelFrame = GameArt.Sliced(GameArt.Sprite(host, "panel_frame"));
            Skull = GameArt.Sprite(host, "skull_filled");
            Coin = GameArt.Sprite(host, "coin");
            ChestEmpty = GameArt.Sprite(host, "chest_empty");
            ChestFull = GameArt.Sprite(host, "chest_full");
            // The names run from item_1 to item_6, while the array itself counts from 0.
            Items = [.. Enumerable.Range(1, 6).Select(i => GameArt.Sprite(host, "item_" + i))];
            Click = Sound("click.wav");
            Pop = Sound("pop_2.wav");
            Chime = Sound("chime_2.wav");
            // Animations are looked up by id and may be null, in which case the animator that
            // receives one is left without a controller.
            PanelAnimation = host.DataAssets.Find<AnimatorController>("panel");
            SkullAnimation = host.DataAssets.Find<AnimatorController>("panel_skull");
            BoardAnimation = host.DataAssets.Find<AnimatorController>("example_board");
            OfferAnimation = host.DataAssets.Find<AnimatorController>("offer_button");
        }

        public SdfFont Font { get; }

        public Sprite ButtonFrame { get; }

        public Sprite PanelFrame { get; }

        public Sprite Skull { get; }

        public Sprite Coin { get; }

        public Sprite ChestEmpty { get; }

        public Sprite ChestFull { get; }

        public Sprite[] Items { get; }

        public SoundClipDefinition Click { get; }

        public SoundClipDefinition Pop { get; }

        public SoundClipDefinition Chime { get; }

        public AnimatorController? PanelAnimation { get; }

        public AnimatorController? SkullAnimation { get; }

        public AnimatorController? BoardAnimation { get; }

        public AnimatorController? OfferAnimation { get; }

        /// <summary>
        /// Only looks up a localized text and creates nothing; the overload that takes a node makes
        /// a label. The result is nullable, so a receiver must cope with an absent text.
        /// </summary>
        public LocalizationTextSetup? Text(string id) => _host.DataAssets.Find<LocalizationTextSetup>(id);

        public SettingsDataInt? Setting(string id) => _host.DataAssets.Find<SettingsDataInt>(id);

        /// <summary>The first clip of an effect pool of the game's sounds; a click when the pool is missing.</summary>
        public SoundClipDefinition Effect(string poolId)
            => _host.DataAssets.Find<SoundPoolData>(poolId)?.Pool.Pick(1, false) ?? Click;

        /// <summary>
        /// The host's spoken line of a text, in the player's language and following every switch of it
        /// (the voice setup rewrites the definition in place). A line without a voice gets the chime.
        /// </summary>
        public SoundClipDefinition Voice(string textId)
            => _host.DataAssets.Find<LocalizationSoundSetup>("voice_" + textId) is { DefaultData.Clip: not null } setup
                ? setup.Follow(new SoundClipDefinition())
                : Chime;

        /// <summary>
        /// Makes a new definition on each call, so panels do not share one. The constructor clamps
        /// the duration to 0 or more and prepares the wait; a null voice leaves the line silent.
        /// </summary>
        public MatchMessagePanelController.MessageDefinition Message(string id, float duration, SoundClipDefinition? voice)
            => new(duration) { Text = Text(id), Clip = voice };

        /// <summary>
        /// Keeps the clips in argument order. Callers that pick by position depend on it, the first
        /// clip being position 1.
        /// </summary>
        public SoundPool Pool(params SoundClipDefinition[] clips)
        {
            var pool = new SoundPool();
            foreach (var clip in clips)
            {
                pool.Add(new SoundPoolEntry { Clip = clip });
            }

            return pool;
        }

        /// <summary>
        /// The anchors decide what size means. With equal anchors it is the rectangle's own size;
        /// with anchors from zero to one it is added to the parent's, so -60 makes a rectangle 60
        /// narrower than its parent and zero fills it. The position is an offset from the anchored
        /// place.
        /// </summary>
        public SceneNode Rect(SceneNode parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position = default)
        {
            // Siblings draw in the order they are added, so the order of Rect calls within a panel
            // is also its layering.
            var node = parent.AddChild(name);
            node.AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = anchorMin;
                r.AnchorMax = anchorMax;
                r.SizeDelta = size;
                r.AnchoredPosition = position;
            });
            return node;
        }

        /// <summary>A rectangle hung from the parent's top centre: its centre <paramref name="y"/> below the top and <paramref name="x"/> right of the middle.</summary>
        public SceneNode Top(SceneNode parent, string name, float y, float x, float width, float height)
            => Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(width, height), new Vector2(x, -y));

        public Label Text(SceneNode node, string text, float size, TextAlignment alignment)
            => node.AddComponent<Label>(l =>
            {
                l.Text = text;
                l.Font = Font;
                l.FontSize = size;
                // The size given is the upper limit and 14 the lower one. They matter once a
                // caller turns AutoSize on: a caption of 26 may then shrink to 14 to fit a longer
                // translation.
                l.MaxSize = size;
                l.MinSize = 14f;
                l.Alignment = alignment;
                l.VerticalAlignment = VerticalAlignment.Middle;
                l.Color = Ink;
                l.OutlineColor = new Color(0.16f, 0.08f, 0.26f);
                l.OutlineWidth = 0.05f;
            });

        /// <summary>A coin or skull icon with the count beside it.</summary>
        public Label Counter(SceneNode parent, string name, float y, float x, Sprite icon, float width = 150f)
        {
            var node = Top(parent, name, y, x, width, 56f);
            Rect(node, "Icon", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(48f, 48f), new Vector2(28f, 0f)).AddComponent<Image>(i => i.Sprite = icon);
            // At the default width of 150 the icon covers 4 to 52 and this label 56 to 150, so a
            // long count does not run under the icon.
            var label = Text(Rect(node, "Count", Vector2.Zero, Vector2.One, new Vector2(-56f, 0f), new Vector2(28f, 0f)), "0", 40f, TextAlignment.Center);
            label.Color = Bone;
            return label;
        }

        /// <summary>A panel centred on the canvas: its frame, an optional localized title at the top, and the group of its buttons.</summary>
        public (SceneNode Node, UIGroupController Group) Panel(SceneNode canvas, string name, float width, float height, string? title)
        {
            var node = Rect(canvas, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(width, height));
            var frame = Rect(node, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero);
            frame.AddComponent<Image>(i =>
            {
                i.Sprite = PanelFrame;
                i.Type = ImageType.Sliced;
            });
            // A null title leaves the top free for panels that place a label of their own there,
            // as the level intro and the quit question do.
            if (title is not null)
            {
                // The title keeps 30 units free on each side, 400 of a 460 wide panel. It starts
                // empty and is filled by the title controller added below.
                var label = Text(Top(node, "Title", 52f, 0f, width - 60f, 64f), string.Empty, 40f, TextAlignment.Center);
                label.AutoSize = true;
                label.Color = Bone;
                node.AddComponent<LocalizedTitleController>(t =>
                {
                    t._titleLabel = label;
                    t._localizedText = Text(title);
                });
            }

            // The group is returned with the node because each button has to be given it as its
            // handler.
            return (node, node.AddComponent<UIGroupController>(g => g._id = name + " Buttons"));
        }

        /// <summary>A framed button with a localized caption, centred at (x, y) of the panel's middle.</summary>
        public UIButtonController Button(SceneNode parent, UIGroupController group, string id, string? caption, float x, float y, Color color, float width = 260f, bool anchored = true)
        {
            // When anchored is false, x and y are ignored and the button is centred on its parent.
            // The id also becomes the node's name.
            var node = Rect(parent, id, new Vector2(0.5f), new Vector2(0.5f), new Vector2(width, 64f), anchored ? new Vector2(x, y) : Vector2.Zero);
            node.AddComponent<Image>(i =>
            {
                i.Sprite = ButtonFrame;
                i.Type = ImageType.Sliced;
                i.PixelsPerUnitMultiplier = 1.5f;
                i.Color = color;
            });
            node.AddComponent<Button>();
            // Stays null without a caption, and the button controller then has no text field; a
            // caller that wants text adds its own label to the node.
            Label? label = null;
            if (caption is not null)
            {
                // Leaves 8 units free on either side and sits 3 above the middle of the frame.
                label = Text(Rect(node, "Caption", Vector2.Zero, Vector2.One, new Vector2(-16f, 0f), new Vector2(0f, 3f)), string.Empty, 26f, TextAlignment.Center);
                label.AutoSize = true;
                node.AddComponent<LocalizedTitleController>(t =>
                {
                    t._titleLabel = label;
                    t._localizedText = Text(caption);
                });
            }

            return node.AddComponent<UIButtonController>(b =>
            {
                b._id = id;
                b._handler = group;
                b._textField = label;
                // Must be the same colour as the image above, so that the button looks the same
                // before and after the controller first applies its primary colour.
                b._primaryColor = color;
                // Both click sounds are indexes into this array, which counts from 0. With a
                // single clip the two must stay 0.
                b._soundClips = [Click];
                b._soundToPlayOnPrimaryClick = 0;
                b._soundToPlayOnSecondaryClick = 0;
            });
        }

        /// <summary>
        /// The panel's controller with its animation and sounds. The panel's node stays active, hidden by its
        /// animation's first state, so that it is created with the scene: a panel first created by its own
        /// opening would reset away what its caller prepared just before.
        /// </summary>
        public T Finish<T>(SceneNode node, UIButtonController negate, List<UIButtonController?> buttons, Action<T> configure)
            where T : OptionPanelControllerBase, new()
        {
            // The one panel animation serves all option panels; extra animators for skulls or
            // boards belong on child nodes, so that this node keeps just one.
            node.AddComponent<Animator>(a => a.Controller = PanelAnimation);
            var panel = node.AddComponent<T>(p =>
            {
                p._negateButton = negate;
                // Holds the choices other than the negating button, which has its own field above.
                p._buttons = buttons;
                p._appear._sounds = Pool(Effect("panel_appear"));
                p._disappear._sounds = Pool(Effect("panel_disappear"));
                p._deactivationWait = 0.4f;
                // Runs last, so a panel's own settings can replace the shared ones assigned above,
                // such as the sounds or the deactivation wait.
                configure(p);
            });
            return panel;
        }

        /// <summary>
        /// Reads from the audio folder under the host's assets path. Loading is deferred, so
        /// creating a Kit does not have to decode these clips at once.
        /// </summary>
        private SoundClipDefinition Sound(string file)
            => new() { Clip = _host.Audio.LoadClip(Path.Combine(_host.Options.AssetsPath, "audio", file), AudioClipLoadMode.Deferred), Volume = 0.8f };
    }
}
