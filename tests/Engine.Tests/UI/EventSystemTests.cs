/*
 * Checks which control a pointer action reaches and what follows from it: clicks, tints, trigger
 * callbacks, keyboard focus and logged errors. Tests place controls on the canvases of a UiRig,
 * move or press the pointer at canvas points, and read what listeners recorded. Many put several
 * controls at the same Centre, so that which one is hit depends on drawing order, raycast targets
 * and enabled state rather than on position. The rig's own event system, rig.Events, handles the
 * input, and two tests disable or destroy it to see the effect.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EventSystemTests
{
    private static readonly Vector2 Centre = new(100f, 100f);
    private static readonly Vector2 Size = new(80f, 40f);

    [Fact]
    public void AClickReachesTheFrontControlOnlyByCanvasOrderThenHierarchy()
    {
        using var rig = new UiRig();
        var clicks = new List<string>();
        var back = rig.Button("Back", Centre, Size);
        var later = rig.Button("Later", Centre, Size);
        var front = rig.AddCanvas("Front", order: 2);
        var behindOnFront = rig.Button("OnFront", Centre, Size, front.Node);
        // The three buttons cover the same spot, so the recorded names show which one was in front
        // at each click.
        foreach (var b in new[] { back, later, behindOnFront })
        {
            var name = b.Name;
            b.OnClick.AddListener(() => clicks.Add(name));
        }

        rig.Click(Centre);
        // With the higher canvas's button hidden, the hit falls to the rig's own canvas, where the
        // later sibling lies in front.
        behindOnFront.Node.SetActive(false);
        rig.Click(Centre);
        later.Enabled = false;
        // Disabling the button is not enough to uncover the one behind, as its image would still
        // stop the pointer. Both must be off for the third click to reach "Back".
        later.GetComponent<Image>()!.RaycastTarget = false;
        rig.Click(Centre);
        Assert.Equal(["OnFront", "Later", "Back"], clicks);
    }

    [Fact]
    public void AGraphicThatIsNotARaycastTargetLetsThePointerThroughButACoveringOneBlocksIt()
    {
        using var rig = new UiRig();
        var clicks = 0;
        rig.Button("Button", Centre, Size).OnClick.AddListener(() => clicks++);
        var cover = rig.Rect("Cover", Centre, Size);
        var coverImage = cover.AddComponent<Image>(i => i.RaycastTarget = false);
        rig.Click(Centre);
        Assert.Equal(1, clicks);
        // The pointer still counts as over the UI here, because the button under the see-through
        // cover is hit.
        Assert.True(rig.Host.Ui.IsPointerOverUi);

        // The cover has no button of its own, yet as a raycast target it takes the hit, and the
        // count stays at 1.
        coverImage.RaycastTarget = true;
        rig.Click(Centre);
        Assert.Equal(1, clicks);

        rig.MoveTo(new Vector2(400f, 400f));
        Assert.False(rig.Host.Ui.IsPointerOverUi);
        Assert.False(rig.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameControlWhileItIsInteractableAndTheEventSystemEnabled()
    {
        using var rig = new UiRig();
        var clicks = 0;
        var button = rig.Button("Button", Centre, Size);
        rig.Button("Other", new Vector2(300f, 100f), Size);
        button.OnClick.AddListener(() => clicks++);

        // The press lands on one button and the release on another, so neither half makes a click.
        rig.Down(Centre);
        rig.Up(new Vector2(300f, 100f));
        Assert.Equal(0, clicks);

        button.Interactable = false;
        rig.Click(Centre);
        Assert.Equal(0, clicks);

        // The earlier obstacle is lifted before the next is set, so the missing click can be put
        // down to the disabled event system alone.
        button.Interactable = true;
        rig.Events.Enabled = false;
        rig.Click(Centre);
        Assert.Equal(0, clicks);

        rig.Events.Enabled = true;
        rig.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheTintFollowsNormalHoverPressedAndDisabled()
    {
        using var rig = new UiRig();
        var button = rig.Button("Button", Centre, Size);
        // The colours are in the order normal, hover, pressed, selected, disabled. They all
        // differ, so a tint names its state.
        var colors = new ColorBlock(Color.White, Color.Green, Color.Red, Color.Blue, Color.Black);
        button.Colors = colors;
        var image = button.GetComponent<Image>()!;
        var seen = new List<Color>();
        rig.MoveTo(new Vector2(400f, 400f));
        seen.Add(image.Tint);
        rig.MoveTo(Centre);
        seen.Add(image.Tint);
        rig.Down(Centre);
        seen.Add(image.Tint);
        rig.MoveTo(new Vector2(400f, 400f));
        seen.Add(image.Tint);
        rig.Up(new Vector2(400f, 400f));
        // No frame is run between this change and the reading, so the disabled tint must show at
        // once.
        button.Interactable = false;
        seen.Add(image.Tint);
        // Pressed and dragged off, it still holds the focus, so it shows the selected tint.
        Assert.Equal([Color.White, Color.Green, Color.Red, Color.Blue, Color.Black], seen);

        // The tint is kept apart from the image's own colour, and the two are multiplied when
        // drawn. The frame is needed because the check reads the drawn item.
        image.Color = new Color(0.5f, 0.5f, 0.5f);
        rig.Host.RunFrames(1);
        Assert.Equal(image.Color * Color.Black, rig.Frame.FindItems("Button")[0].Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EventTriggerEntriesGetEnterDownUpClickAndExitWithThePointerData(bool quickerThanAFrame)
    {
        using var rig = new UiRig();
        var node = rig.Rect("Trigger", Centre, Size);
        node.AddComponent<Image>();
        var trigger = node.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // Listens to the whole enum, so an event of some other type would also land in the list
        // and break the comparison.
        foreach (var type in Enum.GetValues<EventTriggerType>())
        {
            trigger.Entry(type).Callback.AddListener(data => seen.Add($"{type} {data.Position.X}"));
        }

        rig.MoveTo(Centre);
        if (quickerThanAFrame)
        {
            // Pressed and released between two polls: still one down, one up and one click.
            rig.Window.PointerHeld = true;
            // No frame runs between press and release, so polling the held state alone would miss
            // the click.
            rig.Window.PointerHeld = false;
            rig.Host.RunFrames(2);
        }
        else
        {
            rig.Click(Centre);
        }

        // The exit carries the position the pointer has moved to, x 400, not the last one over the
        // control.
        rig.MoveTo(new Vector2(400f, 100f));
        Assert.Equal(["PointerEnter 100", "PointerDown 100", "PointerUp 100", "PointerClick 100", "PointerExit 400"], seen);
    }

    [Fact]
    public void APressMovesTheKeyboardFocusAndAPressOnNothingDropsIt()
    {
        using var rig = new UiRig();
        var first = rig.Button("First", Centre, Size);
        var second = rig.Button("Second", new Vector2(300f, 100f), Size);
        rig.Click(Centre);
        // The selection is the control's node, not its Button component.
        Assert.Same(first.Node, rig.Events.CurrentSelected);
        rig.Click(new Vector2(300f, 100f));
        Assert.Same(second.Node, rig.Events.CurrentSelected);
        Assert.False(first.IsSelected);
        // Nothing lies at this point, and a press there clears the selection instead of leaving it
        // on the last button.
        rig.Click(new Vector2(400f, 600f));
        Assert.Null(rig.Events.CurrentSelected);
    }

    [Fact]
    public void ASecondEventSystemStaysIdleWhileTheFirstExists()
    {
        using var rig = new UiRig();
        var second = rig.Host.Scenes.Persistent.AddRoot("Second").AddComponent<EventSystem>();
        // Adding a second event system is allowed but logged, and it does not become current.
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("more than one event system", StringComparison.Ordinal));
        Assert.False(second.IsCurrent);
        // The successor takes over within this call, as no frame is run before the check.
        EngineObject.DestroyImmediate(rig.Events.Node);
        Assert.True(second.IsCurrent);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOtherListenersStillRun()
    {
        using var rig = new UiRig();
        var button = rig.Button("Button", Centre, Size);
        var after = 0;
        // The throwing listener is added first, so the counter moves only if the event goes on
        // past the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        rig.Click(Centre);
        Assert.Equal(1, after);
        Assert.Contains(rig.Log.Records, r => r.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void OfTwoCameraCanvasesTheOneOfTheCameraDrawnLaterTakesTheClick()
    {
        using var rig = new UiRig();
        var clicked = new List<string>();
        // The canvas of the deeper camera is made first and both have the same order. If creation
        // order decided, "Earlier" would win, so the result must come from the camera depth.
        foreach (var (name, depth) in new[] { ("Later", 2f), ("Earlier", 1f) })
        {
            var camera = rig.Host.Scenes.Persistent.AddRoot(name + "Camera").AddComponent<Camera>(c => c.Depth = depth);
            var canvas = rig.AddCanvas(name);
            canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            rig.Button(name, new Vector2(100f, 100f), new Vector2(40f, 40f), canvas.Node).OnClick.AddListener(() => clicked.Add(name));
        }

        rig.Host.RunFrames(1);
        rig.Click(new Vector2(100f, 100f));

        Assert.Equal(["Later"], clicked);
    }
}
