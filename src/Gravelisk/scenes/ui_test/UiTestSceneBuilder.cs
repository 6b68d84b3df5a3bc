/*
 * Builds a scene with one canvas of working controls and hands the finished controls to
 * UiTestController, which reacts to them. The public Build makes the managers, camera and canvas;
 * the private Build then lays out the controls, partly through helpers that return the wrappers
 * and labels the controller needs. All of them create their nodes through Kit. The references
 * collect in a controller that sits on no node, and Copy moves them to the attached one. Creation
 * order matters: each engine control is added before its wrapper, and the shade and panel come
 * last so that they lie over the rest.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Orvandel.Gravelisk.Scenes.UiTest;

/// <summary>
/// A development scene with every interface control on one canvas at the design size: buttons (one that
/// switches colour and sound, one locked), a toggle, a slider driving a bar and a round timer, a drop-down
/// on a panel that F2 hides, a text field with its count of characters, a scrolling list behind a mask, a picture from a texture, a hover area with an event
/// trigger, and a yes/no panel that the back key answers. The status line at the bottom tells what the
/// last input did. Open it with --scene UiTest.
/// </summary>
public static class UiTestSceneBuilder
{
    public const string SceneName = "UiTest";

    /// <summary>
    /// Rows in the scrolling list. List derives both the content height and the row positions from
    /// it, so it can change alone: 12 rows of 48 units make 576 units of content.
    /// </summary>
    public const int ListLength = 12;

    /// <summary>Characters (text elements: an emoji is one) the name field keeps.</summary>
    public const int NameLimit = 16;

    public static readonly Color Night = new(0.09f, 0.07f, 0.16f);

    /// <summary>
    /// Text colour that Kit.Text gives a label at creation; a caller that wants another colour sets
    /// it on the returned label afterwards.
    /// </summary>
    public static readonly Color Ink = new(0.95f, 0.9f, 0.75f);

    public static readonly Color Dim = new(0.7f, 0.68f, 0.8f);

    /// <summary>
    /// Resting colour of the tombstone, which the controller's Hover puts back when the pointer
    /// leaves. It also colours the toggle's box, the slider's track and the even-indexed list rows.
    /// </summary>
    public static readonly Color Stone = new(0.42f, 0.4f, 0.5f);

    /// <summary>
    /// Colour the tombstone takes while the pointer is on it. The status line and the slider's fill
    /// share it.
    /// </summary>
    public static readonly Color Lit = new(0.62f, 0.95f, 0.7f);

    /// <summary>
    /// Second colour of the bell button, shown after a press switches it; the horizontal bar uses
    /// it too.
    /// </summary>
    public static readonly Color Bell = new(0.98f, 0.62f, 0.3f);

    /// <summary>
    /// Rejects a null scene and a missing host before it adds a node, so a failure at either check
    /// leaves the scene as it was.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The interface test scene is built by a running host.");
        GameData.Load(host);
        var managers = BootSceneBuilder.AddMainManager(scene);
        // The sound manager sits under the main manager's node and takes its mixer group and
        // volume parameter from BootAudio, the same source the boot code uses for sound settings.
        managers.AddChild(nameof(SoundManager)).AddComponent<SoundManager>(m =>
        {
            m._audioChannel = BootAudio.Mixer(host.Audio).FindGroup("Sound");
            m._volumeParameterId = BootAudio.SoundVolume;
        });

        scene.AddRoot("Camera").AddComponent<Camera>(c => c.BackgroundColor = Night);
        // The kit loads art, font and sounds once, here; the helpers below share those instances
        // instead of loading their own.
        var kit = new Kit(host, GameArt.TextFont(host));
        var canvasNode = scene.AddRoot("Canvas");
        canvasNode.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        // The wrappers of the main controls name this group as their handler. The yes/no panel has
        // a group of its own, so its buttons stay apart from these.
        var group = canvasNode.AddComponent<UIGroupController>(g => g._id = "Controls");
        // This instance is never attached to a node; it only carries references from the private
        // Build to Copy. Its fields must be filled before the last line of this method runs.
        var controller = new UiTestController();
        Build(canvasNode, group, kit, controller);
        // The attached controller receives the collected references in its configuration callback.
        // It subscribes to the controls when it awakes, and if a required one is null at that
        // moment it logs an error and wires none of them.
        scene.AddRoot("UiTest").AddComponent<UiTestController>(c => Copy(controller, c));
    }

    /// <summary>
    /// Fills the controller's fields while it lays out the canvas from top to bottom. The offsets
    /// given to Top and Button are distances from the canvas's top edge to a control's centre, so
    /// moving one control does not move its neighbours.
    /// </summary>
    private static void Build(SceneNode canvas, UIGroupController group, Kit kit, UiTestController c)
    {
        // The frame is created first so that it lies behind the controls. It is decoration over
        // the whole canvas, which is why it is no raycast target: the pointer has to reach what it
        // surrounds.
        var frame = kit.Rect(canvas, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        frame.GetComponent<RectTransform>()!.Stretch(12f, 12f, 12f, 12f);
        frame.AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
            i.Color = new Color(0.75f, 0.7f, 0.95f, 0.35f);
            i.RaycastTarget = false;
        });

        var title = kit.Text(kit.Top(canvas, "Title", 56f, 0f, 480f, 60f), "Interface test: every control", 40f, TextAlignment.Center, autoSize: true);
        title.OutlineColor = new Color(0.3f, 0.16f, 0.45f);
        title.OutlineWidth = 0.06f;
        title.ShadowColor = new Color(0f, 0f, 0f, 0.55f);
        title.ShadowOffset = new Vector2(0.05f, -0.07f);

        var press = kit.Button(canvas, group, "Press", "Press me", 130f, -120f, 200f, 60f, kit.ButtonColor);
        press._soundClips = [kit.Click];
        press._soundToPlayOnPrimaryClick = 0;
        c._pressButton = press;
        // The starting text matches the wording the controller writes on a click, which uses
        // "time" for exactly one press and "times" for other counts.
        c._counter = kit.Text(kit.Top(canvas, "Counter", 130f, 120f, 220f, 44f), "Pressed 0 times", 24f, TextAlignment.Left);

        var bell = kit.Button(canvas, group, "Bell", "Ring the bell", 204f, -120f, 200f, 60f, kit.ButtonColor);
        // Each press swaps between the primary and secondary colour. The controller reads
        // IsUsingPrimaryColor after the click to choose between "ringing" and "hushed", so this
        // flag also drives the status text.
        bell._isSwitchingColorsOnPressed = true;
        bell._secondaryColor = Bell;
        bell._soundClips = [kit.Click, kit.Pop];
        // Both values are indexes into _soundClips: 0 is the click, 1 is the pop. Reordering the
        // clips means changing these as well.
        bell._soundToPlayOnPrimaryClick = 0;
        bell._soundToPlayOnSecondaryClick = 1;
        c._switchButton = bell;
        var locked = kit.Button(canvas, group, "Locked", "Locked", 204f, 120f, 200f, 60f, kit.ButtonColor);
        // UIControl is asserted to be present because kit.Button puts the engine button on the
        // node before the wrapper. This button is not handed to the controller, so no status text
        // belongs to it.
        locked.UIControl!.Interactable = false;

        c._toggle = Toggle(canvas, group, kit);
        (c._slider, c._sliderValue) = Slider(canvas, group, kit);
        (c._bar, c._timer) = Bars(canvas, kit);
        (c._dropdown, c._ghostPanel) = Dropdown(canvas, group, kit);
        (c._input, c._greeting, c._nameCount) = Input(canvas, group, kit);
        c._listButtons = List(canvas, group, kit);
        (c._trigger, c._hoverArea) = Pictures(canvas, group, kit);

        c._status = kit.Text(kit.Top(canvas, "Status", 850f, 0f, 480f, 40f), "Move, click, type, press Escape", 24f, TextAlignment.Center);
        c._status.Color = Lit;
        // The controller opens the panel from this button. The panel itself is made on the next
        // line, after the other controls, so that it is drawn over them.
        c._openPanelButton = kit.Button(canvas, group, "OpenPanel", "Open the panel", 904f, 0f, 260f, 60f, kit.ButtonColor);
        (c._panel, c._shade) = Panel(canvas, kit);
    }

    /// <summary>
    /// Makes a box with a mark inside it and a caption beside it. The caption is a separate node on
    /// the canvas, not a child of the box, so moving the toggle means moving both.
    /// </summary>
    private static UIToggleController Toggle(SceneNode canvas, UIGroupController group, Kit kit)
    {
        var node = kit.Top(canvas, "Candles", 276f, -150f, 44f, 44f);
        node.AddComponent<Image>(i =>
        {
            i.Sprite = kit.ButtonFrame;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 2f;
            i.Color = Stone;
        });
        // The mark is the toggle's Graphic, the part that shows the on state. It is no raycast
        // target, so a click on it still lands on the box that holds the Toggle.
        var mark = kit.Rect(node, "Check", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(30f, 30f)).AddComponent<Image>(i =>
        {
            i.Sprite = kit.Skull;
            i.RaycastTarget = false;
        });
        node.AddComponent<Toggle>(t => t.Graphic = mark);
        kit.Text(kit.Top(canvas, "CandlesLabel", 276f, 60f, 340f, 44f), "Light the candles", 26f, TextAlignment.Left);
        return node.AddComponent<UIToggleController>(w => w._handler = group);
    }

    /// <summary>
    /// The starting value 0.3 appears in the fill's anchor, the handle's anchors, the slider and
    /// the label, and Bars repeats it twice. Change them together, or the first picture disagrees
    /// with itself until the controller writes the slider's value on awake.
    /// </summary>
    private static (UISliderController, Label) Slider(SceneNode canvas, UIGroupController group, Kit kit)
    {
        var node = kit.Top(canvas, "Moon", 344f, -40f, 340f, 24f);
        node.AddComponent<Image>(i => i.Color = Stone);
        // The fill has no size of its own; its anchors span a share of the track. With a right
        // anchor of 0.3 on a track 340 wide it covers 102 units.
        var fill = kit.Rect(node, "Fill", Vector2.Zero, new Vector2(0.3f, 1f), new Vector2(0f, 0.5f), Vector2.Zero);
        fill.AddComponent<Image>(i =>
        {
            i.Color = Lit;
            i.RaycastTarget = false;
        });
        var handle = kit.Rect(node, "Handle", new Vector2(0.3f, 0.5f), new Vector2(0.3f, 0.5f), new Vector2(0.5f), new Vector2(36f, 36f));
        handle.AddComponent<Image>(i => i.Sprite = kit.Coin);
        node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.GetComponent<RectTransform>();
            s.HandleRect = handle.GetComponent<RectTransform>();
            // Sets the start without raising a change event, since this is setup and not input
            // from the player.
            s.SetValueWithoutNotify(0.3f);
        });
        var value = kit.Text(kit.Top(canvas, "MoonValue", 344f, 190f, 90f, 40f), "30%", 24f, TextAlignment.Left);
        return (node.AddComponent<UISliderController>(w => w._handler = group), value);
    }

    /// <summary>
    /// Makes the two pictures that follow the slider: the controller's Moon writes one value to
    /// both FillAmounts. Neither they nor the track take pointer hits, as they only display.
    /// </summary>
    private static (Image, Image) Bars(SceneNode canvas, Kit kit)
    {
        var track = kit.Top(canvas, "BarTrack", 404f, -60f, 300f, 22f);
        track.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.2f, 0.17f, 0.3f);
            i.RaycastTarget = false;
        });
        var bar = kit.Rect(track, "Bar", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero).AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0.3f;
            i.Color = Bell;
            i.RaycastTarget = false;
        });
        var timer = kit.Top(canvas, "Timer", 404f, 170f, 64f, 64f).AddComponent<Image>(i =>
        {
            i.Sprite = kit.Skull;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 2;
            i.FillAmount = 0.3f;
            i.RaycastTarget = false;
        });
        return (bar, timer);
    }

    /// <summary>The drop-down on a panel of its own, which F2 hides and shows (its open list goes with it).</summary>
    private static (UIDropdownController, SceneNode) Dropdown(SceneNode canvas, UIGroupController group, Kit kit)
    {
        // The drop-down and its hint are children of this panel, so one SetActive on the panel
        // hides and shows them together. The hint fits beside the drop-down: that spans -190 to
        // 110 from the middle, the hint 121 to 221, and the panel ends at 235.
        var panel = kit.Top(canvas, "Ghost Panel", 480f, 0f, 470f, 66f);
        panel.AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 3f;
            i.Color = new Color(0.75f, 0.7f, 0.95f, 0.3f);
            i.RaycastTarget = false;
        });
        var hint = kit.Text(kit.Rect(panel, "Hint", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(100f, 40f), new Vector2(-14f, 0f)), "F2 hides", 18f, TextAlignment.Right);
        hint.Color = Dim;
        hint.Wrap = false;
        var node = kit.Rect(panel, "Ghost", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(300f, 52f), new Vector2(-40f, 0f));
        node.AddComponent<Image>(i =>
        {
            i.Sprite = kit.ButtonFrame;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 2f;
            i.Color = kit.ButtonColor;
        });
        // Left empty here and handed to the Dropdown as its caption text. The size of -24 on
        // stretched anchors leaves 12 units free on each side.
        var caption = kit.Text(kit.Rect(node, "Caption", Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-24f, 0f), new Vector2(0f, 3f)), string.Empty, 26f, TextAlignment.Center, autoSize: true);
        node.AddComponent<Dropdown>(d =>
        {
            d.Options.AddRange(["Haunted by bats", "Haunted by ghosts", "Haunted by pumpkins", "Haunted by skulls"]);
            d.CaptionText = caption;
            d.ItemHeight = 46f;
        });
        return (node.AddComponent<UIDropdownController>(w => w._handler = group), panel);
    }

    /// <summary>
    /// Returns the wrapper, the greeting and the count, in the order in which the caller unpacks
    /// them. The last two are both Labels, so swapping them would still compile and put each text
    /// in the wrong place.
    /// </summary>
    private static (UIInputFieldController, Label, Label) Input(SceneNode canvas, UIGroupController group, Kit kit)
    {
        var node = kit.Top(canvas, "Name", 550f, -20f, 300f, 52f);
        node.AddComponent<Image>(i => i.Color = new Color(0.14f, 0.12f, 0.22f));
        var area = kit.Rect(node, "Text Area", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero);
        area.GetComponent<RectTransform>()!.Stretch(14f, 0f, 14f, 0f);
        var placeholder = kit.Text(kit.Rect(area, "Placeholder", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero), "Type your name", 26f, TextAlignment.Left);
        // Multiplying by white at 0.7 alpha keeps the tint of Dim and only makes it fainter, so
        // that the hint differs from typed text.
        placeholder.Color = Dim * new Color(1f, 1f, 1f, 0.7f);
        var text = kit.Text(kit.Rect(area, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero), string.Empty, 26f, TextAlignment.Left);
        // A name stays on one line however long it gets.
        text.Wrap = false;
        node.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = placeholder;
            f.CharacterLimit = NameLimit;
        });
        // The controller rewrites this after each change, counting text elements against the same
        // NameLimit, so the field's limit and the shown limit cannot drift apart.
        var count = kit.Text(kit.Top(canvas, "Name Count", 550f, 180f, 80f, 36f), $"0/{NameLimit}", 22f, TextAlignment.Left);
        count.Color = Dim;
        // The controller puts this same question back when the field is emptied; a new wording has
        // to be changed there too.
        var greeting = kit.Text(kit.Top(canvas, "Greeting", 604f, 0f, 440f, 36f), "Who goes there?", 24f, TextAlignment.Center);
        greeting.Color = Dim;
        return (node.AddComponent<UIInputFieldController>(w => w._handler = group), greeting, count);
    }

    private static List<UIButtonController> List(SceneNode canvas, UIGroupController group, Kit kit)
    {
        var view = kit.Top(canvas, "Graves", 720f, -90f, 280f, 180f);
        view.AddComponent<Image>(i => i.Color = new Color(0.12f, 0.1f, 0.2f));
        // Clips the rows to the view: the content is 576 units high and the view 180, so 396 units
        // lie outside it at a time.
        view.AddComponent<RectMask>();
        // Anchored to the view's top edge with its pivot there, so the content hangs down from the
        // top and the first row is in sight at the start. Its width follows the view.
        var content = kit.Rect(view, "Content", new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, ListLength * 48f));
        view.AddComponent<ScrollRect>(s =>
        {
            s.Content = content.GetComponent<RectTransform>();
            s.Horizontal = false;
        });
        var buttons = new List<UIButtonController>();
        for (var i = 0; i < ListLength; i++)
        {
            // Centre of row i below the content's top, half a row plus i whole rows: row 0 is at
            // -24 and row 11 at -552. A row is 42 high in a step of 48, which leaves 6 units
            // between neighbours.
            var y = -(24f + (i * 48f));
            var label = $"Grave {i + 1}";
            var item = kit.Rect(content, label, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(256f, 42f));
            item.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, y);
            item.AddComponent<Image>(im =>
            {
                im.Sprite = kit.ButtonFrame;
                im.Type = ImageType.Sliced;
                im.PixelsPerUnitMultiplier = 2.5f;
                // The callback reads the loop variable itself, so this shading depends on it
                // running before the loop moves on.
                im.Color = i % 2 == 0 ? Stone : new Color(0.5f, 0.46f, 0.6f);
            });
            item.AddComponent<Button>();
            var text = kit.Text(kit.Rect(item, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero), label, 22f, TextAlignment.Center);
            buttons.Add(item.AddComponent<UIButtonController>(w =>
            {
                w._handler = group;
                w._textField = text;
            }));
        }

        return buttons;
    }

    /// <summary>
    /// Returns the hover area's trigger and its image. The controller compares the pointer's hit
    /// node with the image's node, so both must stay on the same node.
    /// </summary>
    private static (UIEventTriggerController, Image) Pictures(SceneNode canvas, UIGroupController group, Kit kit)
    {
        var picture = kit.Top(canvas, "Ghost Picture", 672f, 170f, 84f, 84f).AddComponent<RawImage>(r =>
        {
            r.Texture = kit.GhostTexture;
            r.RaycastTarget = false;
        });
        _ = picture;
        var stone = kit.Top(canvas, "Tombstone", 768f, 170f, 110f, 80f);
        var image = stone.AddComponent<Image>(i =>
        {
            i.Sprite = kit.ButtonFrame;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 2f;
            i.Color = Stone;
        });
        kit.Text(kit.Rect(stone, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero), "Hover", 22f, TextAlignment.Center);
        // Entering and leaving are both registered because the controller handles them in one
        // method: one lights the stone, the other darkens it again.
        stone.AddComponent<EventTrigger>(t =>
        {
            t.Entry(EventTriggerType.PointerEnter);
            t.Entry(EventTriggerType.PointerExit);
        });
        return (stone.AddComponent<UIEventTriggerController>(w => w._handler = group), image);
    }

    private static (UiTestPanelController, SceneNode) Panel(SceneNode canvas, Kit kit)
    {
        // The shade dims the controls behind and takes their clicks; it is not part of the pop.
        var shade = kit.Rect(canvas, "Shade", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero);
        shade.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));
        // Starts hidden. From then on the controller copies the panel's active state to the shade
        // on each update, so code that shows the panel need not touch the shade.
        shade.SetActive(false);

        var panel = kit.Rect(canvas, "Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(440f, 280f));
        panel.AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
        });
        // A separate group keeps the answers apart from the controls behind the shade.
        var buttons = panel.AddComponent<UIGroupController>(g => g._id = "Panel Buttons");
        // Stretched to the panel's width less 60, so 380 of 440 units. It reaches from 40 to 160
        // below the top; the buttons begin 180 below it.
        kit.Text(kit.Rect(panel, "Question", new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(-60f, 120f), new Vector2(0f, -40f)), "Leave the graveyard?", 34f, TextAlignment.Center, autoSize: true);
        // Hung from the panel's bottom, so the top argument of 0 is not used and y places the
        // centre 70 above the edge. At -95 and 95 with a width of 160, the two buttons leave 30
        // units between them.
        var yes = kit.Button(panel, buttons, "Yes", "Yes", 0f, -95f, 160f, 60f, new Color(0.7f, 1f, 0.78f), anchorY: 0f, y: 70f);
        // The panel's controller answers 1 for a button that matches this id, ignoring case, and 0
        // for another. Both sides use the constant, so the caption can change without changing the
        // answer.
        yes._id = UiTestPanelController.YesId;
        var no = kit.Button(panel, buttons, "No", "No", 0f, 95f, 160f, 60f, kit.ButtonColor, anchorY: 0f, y: 70f);
        no._id = "No";
        panel.AddComponent<Animator>(a => a.Controller = kit.PanelAnimation);
        var controller = panel.AddComponent<UiTestPanelController>(p =>
        {
            p._negateButton = no;
            p._buttons = [yes];
            p._appear._sounds = kit.Sounds(kit.Pop);
            p._disappear._sounds = kit.Sounds(kit.Click);
            p._deactivationWait = 0.35f;
        });
        // Switched off only after its components are in place; the panel then waits for the
        // controller's call to Show.
        panel.SetActive(false);
        return (controller, shade);
    }

    /// <summary>
    /// Copies reference by reference, so both controllers point at the same controls. A control
    /// field added to UiTestController needs a line here too; without it the attached controller
    /// keeps the field's default.
    /// </summary>
    private static void Copy(UiTestController from, UiTestController to)
    {
        to._pressButton = from._pressButton;
        to._switchButton = from._switchButton;
        to._openPanelButton = from._openPanelButton;
        to._toggle = from._toggle;
        to._slider = from._slider;
        to._dropdown = from._dropdown;
        to._input = from._input;
        to._trigger = from._trigger;
        to._listButtons = from._listButtons;
        to._panel = from._panel;
        to._shade = from._shade;
        to._counter = from._counter;
        to._sliderValue = from._sliderValue;
        to._greeting = from._greeting;
        to._nameCount = from._nameCount;
        to._ghostPanel = from._ghostPanel;
        to._status = from._status;
        to._bar = from._bar;
        to._timer = from._timer;
        to._hoverArea = from._hoverArea;
    }

    /// <summary>The art, font and sounds of the scene, and the small builders every control uses.</summary>
    private sealed class Kit
    {
        public Kit(EngineHost host, SdfFont font)
        {
            Font = font;
            ButtonFrame = GameArt.Sliced(GameArt.Sprite(host, "button_frame"));
            PanelFrame = GameArt.Sliced(GameArt.Sprite(host, "panel_frame"));
            Skull = GameArt.Sprite(host, "skull_filled");
            Coin = GameArt.Sprite(host, "coin");
            GhostTexture = host.Rendering.Art.LoadSvg(Path.Combine(host.Application.DataPath, "sprites", "item_3.svg"));
            Click = Sound(host, "click.wav");
            Pop = Sound(host, "pop_2.wav");
            // The result may be null when no such asset is found, and the Animator is then given
            // null as its controller.
            PanelAnimation = host.DataAssets.Find<AnimatorController>("panel");
        }

        public SdfFont Font { get; }

        public Sprite ButtonFrame { get; }

        public Sprite PanelFrame { get; }

        public Sprite Skull { get; }

        public Sprite Coin { get; }

        public Texture GhostTexture { get; }

        public SoundClipDefinition Click { get; }

        public SoundClipDefinition Pop { get; }

        public AnimatorController? PanelAnimation { get; }

        public Color ButtonColor { get; } = Color.White;

        /// <summary>
        /// Base of the other node builders. Where the two anchors are equal, size is the
        /// rectangle's own size; where they differ, it is added to the span between them, so zero
        /// fills that span and a negative value leaves a margin.
        /// </summary>
        public SceneNode Rect(SceneNode parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position = default)
        {
            var node = parent.AddChild(name);
            node.AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = anchorMin;
                r.AnchorMax = anchorMax;
                r.Pivot = pivot;
                r.SizeDelta = size;
                r.AnchoredPosition = position;
            });
            return node;
        }

        /// <summary>A rectangle hung from the parent's top centre: its centre <paramref name="y"/> below the top and <paramref name="x"/> right of the middle.</summary>
        public SceneNode Top(SceneNode parent, string name, float y, float x, float width, float height)
            => Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(width, height), new Vector2(x, -y));

        public Label Text(SceneNode node, string text, float size, TextAlignment alignment, bool autoSize = false)
            => node.AddComponent<Label>(l =>
            {
                l.Text = text;
                l.Font = Font;
                l.FontSize = size;
                // The given size is also the upper limit, so an auto-sized label can shrink to 14
                // but not grow past what the caller asked for. Sizes below 14 would put the
                // maximum under the minimum.
                l.MaxSize = size;
                l.MinSize = 14f;
                l.AutoSize = autoSize;
                l.Alignment = alignment;
                l.VerticalAlignment = VerticalAlignment.Middle;
                l.Color = Ink;
            });

        /// <summary>A framed button with a caption and its wrapper; by default hung from the parent's top.</summary>
        public UIButtonController Button(SceneNode parent, UIGroupController group, string name, string caption, float top, float x, float width, float height, Color color, float anchorY = 1f, float y = 0f)
        {
            // The anchor decides which offset counts: above 0 the centre lies top units below the
            // anchor and y is ignored; at 0 it lies y units above the parent's bottom and top is
            // ignored.
            var node = Rect(parent, name, new Vector2(0.5f, anchorY), new Vector2(0.5f, anchorY), new Vector2(0.5f), new Vector2(width, height), new Vector2(x, anchorY > 0f ? -top : y));
            node.AddComponent<Image>(i =>
            {
                i.Sprite = ButtonFrame;
                i.Type = ImageType.Sliced;
                i.PixelsPerUnitMultiplier = 1.5f;
                i.Color = color;
            });
            node.AddComponent<Engine.UI.Button>();
            // The caption fills the button and is raised by 3 units. It shrinks to fit a long
            // text.
            var label = Text(Rect(node, "Caption", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(0f, 3f)), caption, 24f, TextAlignment.Center, autoSize: true);
            return node.AddComponent<UIButtonController>(w =>
            {
                w._handler = group;
                w._textField = label;
            });
        }

        /// <summary>
        /// Makes a new pool with one entry on each call, so the panel's appear and disappear sounds
        /// do not share a pool.
        /// </summary>
        public SoundPool Sounds(SoundClipDefinition clip)
        {
            var pool = new SoundPool();
            pool.Add(new SoundPoolEntry { Clip = clip });
            return pool;
        }

        private static SoundClipDefinition Sound(EngineHost host, string file)
            => new() { Clip = host.Audio.LoadClip(Path.Combine(host.Options.AssetsPath, "audio", file), AudioClipLoadMode.Deferred), Volume = 0.8f };
    }
}
