/*
 * Builds one zone's map scene in a single pass from its layout data. For returns a callback that
 * runs Build, which makes the world objects first, then the canvas, and last the controller with
 * its states and behaviour. The order follows the references: the marker needs the trail, the
 * props and the boss need the marker's renderer, and the camera needs the marker. Where two
 * objects need each other, one reference is set after both exist. The helpers keep no state of
 * their own; they return the components that Build passes on. Without a layout the scene is still
 * built, with no backdrop, steps, props or boss.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Cameras;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.InAppStoreScene;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.MenuScene;
using Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// A zone's map scene from its layout (assets/data/map): the tall backdrop, the trail of numbered steps, the
/// marker, the props and the boss in the world, seen by the dragging camera; on the canvas the zone's title,
/// the coin counter with its buy-coins button, the power-up shop's button, the back button, the settings
/// pop-out, the coin offer, the speech bubble and the store selector; and the controller with its states and
/// behaviour.
/// </summary>
public static class MapSceneBuilder
{
    /// <summary>The layer the steps and the marker lie on, for the trail's taps (the game's Item layer).</summary>
    public const int StepLayer = 8;

    /// <summary>
    /// Sorting orders from back to front: backdrop -100, steps 2, their numbers 3, their skulls 4,
    /// marker 20, effects 60. Props and the boss take theirs from the layout.
    /// </summary>
    public const int BackdropOrder = -100;
    public const int StepOrder = 2;
    public const int MarkerOrder = 20;
    /// <summary>
    /// A prop in front of the marker gets 20 + 1 + its own order, and its flames one more. With
    /// order 5 that is 26 and 27, so effects stay on top as long as a prop's order is below 38.
    /// </summary>
    public const int EffectOrder = 60;

    /// <summary>
    /// Scales the whole step node, so the number, the skulls and the collider under it shrink too:
    /// a text size of 0.36 ends up as 0.324 in the world.
    /// </summary>
    public const float StepScale = 0.9f;
    public const float MarkerScale = 0.85f;
    public const float BossLineSeconds = 3.5f;
    public const float BossOuchSeconds = 2f;

    /// <summary>The drag's factor: at 60 frames a second the map follows the pointer about one pixel to one.</summary>
    public static readonly Vector3 DragSpeed = new(0f, 28f, 0f);

    public static readonly Color Night = new(0.09f, 0.07f, 0.16f);

    public static readonly Color Ink = new(0.17f, 0.11f, 0.21f);

    /// <summary>
    /// Used both as the frame image's colour and as the button controller's primary colour. The two
    /// have to agree, or a button would start in a different colour from the one its controller
    /// treats as primary.
    /// </summary>
    public static readonly Color ButtonColor = new(0.65f, 0.42f, 0.91f);

    /// <summary>Grey for a muted switch of the settings pop-out.</summary>
    public static readonly Color Muted = new(0.45f, 0.43f, 0.5f);

    /// <summary>
    /// Pivots are fractions from the sprite's lower left. This one puts the marker's position
    /// 10/160 = 0.0625 of its height above the bottom edge, near its foot. That matters because
    /// MapPropHandler compares the Y of the transforms to decide which of prop and marker is in
    /// front.
    /// </summary>
    private static readonly Vector2 MarkerPivot = new(0.5f, 10f / 160f);
    /// <summary>
    /// The body's feet are at y 244 of 256 counted from the top, which is 256 - 244 = 12 from the
    /// bottom. BossHeadAt is measured from the same feet, so the two values must change together.
    /// </summary>
    private static readonly Vector2 BossPivot = new(0.5f, 12f / 256f);
    private static readonly Vector2 FlamePivot = new(0.5f, 16f / 96f);
    private static readonly Vector2 LightningPivot = new(56f / 128f, 8f / 384f);

    // Where the boss's head goes on its body (the body's (128, 64) in its 256-unit view box, feet at (128, 244)).
    private static readonly Vector2 BossHeadAt = new(0f, 180f / 128f);

    /// <summary>The builder of zone <paramref name="zoneId"/>'s map.</summary>
    public static Action<Scene> For(int zoneId) => scene => Build(scene, zoneId);

    /// <summary>
    /// Needs a running host and throws without one. A layout that is missing does not stop it: the
    /// later steps read the layout with null fallbacks, so title, buttons, camera and controller
    /// are there in any case.
    /// </summary>
    public static void Build(Scene scene, int zoneId)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("A map is built by a running host.");
        // Comes before the first Find, since the layout, animations, sounds and states used below
        // are all looked up in the host's data assets.
        GameData.Load(host);
        var data = host.DataAssets;
        var layout = data.Find<MapLayout>(MapLayout.IdOf(zoneId));
        if (layout is null)
        {
            GameException.LogException(false, "reference", "No layout '{0}' in the data: map {1} has no trail; its back button and the back key lead to the menu.", MapLayout.IdOf(zoneId), zoneId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var kit = new MatchPanelsBuilder.Kit(host);
        var world = scene.AddRoot("World");
        if (layout?.Backdrop is { } backdrop)
        {
            var node = world.AddChild("Backdrop");
            // Stretches the sprite to the layout's size on each axis separately. A backdrop size
            // of 12 by 60 over a sprite size of 6 by 20 gives a scale of (2, 3), so the picture
            // keeps its proportions only when both ratios are equal.
            node.Transform.LocalScale = new Vector3(layout.BackdropSize / backdrop.Size, 1f);
            node.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = backdrop;
                s.SortingOrder = BackdropOrder;
            });
        }

        // The list of steps is returned beside the handler because the boss is matched to its step
        // further down.
        var (trail, steps) = Trail(host, world, layout, zoneId);
        var marker = Marker(host, world, trail);
        var markerRenderer = marker.GetComponent<SpriteRenderer>()!;
        foreach (var prop in layout?.Props ?? [])
        {
            Prop(host, world, prop, markerRenderer);
        }

        var (camera, cameraHandler) = MapCamera(scene, layout, marker);
        // Set only now because the references form a ring: the trail needs the camera, the camera
        // handler needs the marker, and the marker needs the trail.
        trail._cameraToUse = camera;

        var canvas = scene.AddRoot("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        Title(kit, canvas, zoneId);
        // Each of these two targets is made once and shared by the shop buttons, the store
        // selector and the controller.
        var coinStore = new SceneToLoad(InAppStoreSceneBuilder.SceneName);
        var powerUpStore = new SceneToLoad(PowerUpStoreSceneBuilder.SceneName);
        // Anchored from corner to corner with no size of its own, so the group covers the canvas
        // and the anchors of the buttons in it count from the canvas's edges.
        var group = kit.Rect(canvas, "Buttons", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<UIGroupController>(g => g._id = "Map Buttons");
        var back = IconButton(host, kit, group.Node, group, "Back", "icon_back", new Vector2(0f, 0f), new Vector2(58f, 58f), 92f);
        var buyCoins = CoinCounter(host, kit, group, coinStore);
        PowerUpStoreButton(host, kit, group, powerUpStore);
        var settings = IconButton(host, kit, group.Node, group, "Settings", "icon_settings", new Vector2(1f, 0f), new Vector2(-58f, 58f), 92f);
        var language = SettingsPopOut(host, kit, canvas, settings);
        var bubble = MatchPanelsBuilder.Bubble(kit, canvas);
        var coinOffer = MatchPanelsBuilder.CoinOffer(kit, canvas, bubble, "OnMap");
        var offerRect = coinOffer.GetComponent<RectTransform>()!;
        (offerRect.AnchorMin, offerRect.AnchorMax, offerRect.AnchoredPosition) = (Vector2.Zero, Vector2.Zero, new Vector2(112f, 250f));
        var storePanel = MatchPanelsBuilder.StoreSelector(kit, canvas, powerUpStore, coinStore);

        // The bubble draws over the coin offer it speaks for, and the store selector over both.
        bubble.Node.SetParent(canvas);
        // Has to stay the later of the two SetParent calls: the node attached last is drawn on
        // top, so swapping them would put the bubble over the store selector.
        storePanel.Node.SetParent(canvas);
        // Under the title, across the map's width, clear of the buttons at the foot.
        var bubbleRect = bubble.GetComponent<RectTransform>()!;
        (bubbleRect.AnchorMin, bubbleRect.AnchorMax) = (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        (bubbleRect.SizeDelta, bubbleRect.AnchoredPosition) = (new Vector2(500f, 112f), new Vector2(0f, -140f));
        // Called even for a zone without a boss, because it also marks the host's own head in the
        // bubble. The result is then null.
        var bossHead = Heads(bubble, layout?.Boss);
        // Matches on the level number, not on the index in the list: a boss at step 12 finds the
        // step of level 12 even if the trail starts at level 11. If no step has that number, the
        // boss is left out without a log entry.
        if (layout?.Boss is { } bossLayout && steps.Find(s => s._position == bossLayout.Step) is { } bossStep)
        {
            Boss(host, world, bossLayout, bossStep, markerRenderer, bubble, bossHead);
        }

        // The callback hands over what was built above. The bubble is passed separately because it
        // goes to the behaviour, not to the controller.
        Controller(host, scene, kit, c =>
        {
            // MapSceneBehaviour takes its camera, player and trail from the controller when it
            // awakes, so these three are assigned here and not on the behaviour.
            c._camera = cameraHandler;
            c._player = marker;
            c._trail = trail;
            c._buyCoinsButton = buyCoins;
            c._localizationButton = language;
            c._backButton = back;
            c._coinOfferController = coinOffer;
            c._storePanel = storePanel;
            c._storeScene = coinStore;
            c._inappScene = powerUpStore;
            c._localizationScene = new SceneToLoad(GameSceneNames.Localization);
            c._rateUsScene = new SceneToLoad(GameSceneNames.RateUs);
        }, bubble);
    }

    /// <summary>A sprite of the art set whose pivot is the given point of it (a fraction from its lower left).</summary>
    public static Sprite WithPivot(Sprite sprite, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // Makes a second sprite over the same texture and rectangle. The one passed in is not
        // changed, so other users of that art keep its pivot.
        return new Sprite(sprite.Name, sprite.Texture, sprite.Rect, pivot, sprite.PixelsPerUnit, sprite.Border);
    }

    /// <summary>
    /// Makes the steps in the layout's order and links each to its neighbours, so the order of the
    /// layout's entries is the order of the chain. The step effect is made first, because the trail
    /// handler takes its animator.
    /// </summary>
    private static (MapTrailHandler Trail, List<MapTrailStepHandler> Steps) Trail(EngineHost host, SceneNode world, MapLayout? layout, int zoneId)
    {
        var node = world.AddChild("Trail");
        var locked = GameArt.Sprite(host, "map_step_locked");
        var unlocked = GameArt.Sprite(host, "map_step_unlocked");
        var skull = GameArt.Sprite(host, "skull_filled");
        var font = GameArt.TextFont(host);
        var flash = world.AddChild("StepFlash");
        // Hidden from the start; the trail handler receives the animator on this node as its
        // selector effect.
        flash.SetActive(false);
        flash.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.Sprite(host, "map_step_flash");
            s.SortingOrder = EffectOrder;
            s.Blend = DrawBlend.Additive;
        });
        var flashAnimator = flash.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("map_step_flash"));
        var trail = node.AddComponent<MapTrailHandler>(t =>
        {
            t.zoneId = zoneId;
            t._selectorEffect = flashAnimator;
            // A pool missing from the data leaves the sounds null here instead of stopping the
            // build.
            t._select._sounds = host.DataAssets.Find<SoundPoolData>("step_select")?.Pool;
            // A resting place out of sight. With a backdrop 60 high, Y is -(60 + 40) = -100; the
            // backdrop node stands at the origin, so this is at least 40 units below the picture
            // wherever its pivot lies. Without a layout it is -40.
            t._selectorResetPoint = new Vector3(0f, -((layout?.BackdropSize.Y ?? 0f) + 40f), 0f);
        });

        // The step made in the previous round. It stays null for the first step, which therefore
        // has no previous neighbour.
        MapTrailStepHandler? previous = null;
        var made = new List<MapTrailStepHandler>();
        foreach (var data in layout?.Steps ?? [])
        {
            var stepNode = node.AddChild("Step " + data.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stepNode.Layer = StepLayer;
            stepNode.Transform.LocalPosition = new Vector3(data.Position, 0f);
            stepNode.Transform.LocalScale = new Vector3(StepScale, StepScale, 1f);
            stepNode.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = locked;
                s.SortingOrder = StepOrder;
            });
            // In the step's local units: after the 0.9 scale the area that can be tapped is 0.81
            // by 0.675 in the world.
            stepNode.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(0.9f, 0.75f));
            var number = stepNode.AddChild("Number");
            number.Transform.LocalPosition = new Vector3(0f, 0.09f, 0f);
            var label = number.AddComponent<TextRenderer>(t =>
            {
                t.Font = font;
                t.Size = 0.36f;
                t.Alignment = TextAlignment.Center;
                t.VerticalAlignment = VerticalAlignment.Middle;
                t.Color = MatchPanelsBuilder.Bone;
                t.OutlineColor = Ink;
                t.OutlineWidth = 0.12f;
                t.SortingOrder = StepOrder + 1;
            });
            // The outer two mirror each other at 0.32 to either side and the middle one hangs 0.08
            // lower, which gives a shallow arc under the step.
            var left = Skull(stepNode, "SkullLeft", skull, new Vector2(-0.32f, -0.42f));
            var middle = Skull(stepNode, "SkullMiddle", skull, new Vector2(0f, -0.5f));
            var right = Skull(stepNode, "SkullRight", skull, new Vector2(0.32f, -0.42f));
            var control = (Previous: new Vector3(data.PreviousControl, 0f), Next: new Vector3(data.NextControl, 0f));
            var step = stepNode.AddComponent<MapTrailStepHandler>(s =>
            {
                s._trail = trail;
                s._idLabel = label;
                s._stepLockedSprite = locked;
                s._stepUnlockedSprite = unlocked;
                (s._skullLeft, s._skullMiddle, s._skullRight) = (left, middle, right);
                // Despite its name this holds the level number, not a place in the world. Build
                // searches for the boss's step by it.
                s._position = data.Level;
                s._positionOffset = data.Offset;
                s._previousStepControlPosition = control.Previous;
                s._nextStepControlPosition = control.Next;
                s._previousStep = previous;
            });
            // The forward link can only be set once the next step exists, so each round completes
            // the step before it. For levels 1, 2 and 3, step 1 gets its next link while step 2 is
            // made, and step 3 is left without one.
            if (previous is not null)
            {
                previous._nextStep = step;
            }

            previous = step;
            made.Add(step);
        }

        return (trail, made);
    }

    /// <summary>
    /// Made inactive, so a new step shows no skulls. The 0.3 scale multiplies with the step's 0.9,
    /// giving 0.27 in the world.
    /// </summary>
    private static SpriteRenderer Skull(SceneNode step, string name, Sprite skull, Vector2 at)
    {
        var node = step.AddChild(name);
        node.Transform.LocalPosition = new Vector3(at, 0f);
        node.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        node.SetActive(false);
        return node.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = skull;
            s.SortingOrder = StepOrder + 2;
        });
    }

    /// <summary>
    /// Must run after Trail, whose handler the marker keeps, and before the props, the boss and the
    /// camera, which all refer to the marker.
    /// </summary>
    private static MapPlayerHandler Marker(EngineHost host, SceneNode world, MapTrailHandler trail)
    {
        var node = world.AddChild("Marker");
        node.Layer = StepLayer;
        node.Transform.LocalScale = new Vector3(MarkerScale, MarkerScale, 1f);
        node.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = WithPivot(GameArt.Sprite(host, "map_marker"), MarkerPivot);
            s.SortingOrder = MarkerOrder;
        });
        // The pivot is at the foot, so the box is moved up to cover the figure: centred at 0.6
        // with a height of 1.1, it spans 0.05 to 1.15 above the foot before the marker's scale.
        node.AddComponent<BoxCollider2D>(b =>
        {
            b.Size = new Vector2(0.8f, 1.1f);
            b.Offset = new Vector2(0f, 0.6f);
        });
        node.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("map_marker"));
        return node.AddComponent<MapPlayerHandler>(p => p._trail = trail);
    }

    /// <summary>
    /// Needs a sprite in the layout entry, because the node is named after it. The prop is placed
    /// by its pivot, and the height of that point decides whether it stands in front of the marker.
    /// </summary>
    private static void Prop(EngineHost host, SceneNode world, MapLayoutProp data, SpriteRenderer marker)
    {
        var node = world.AddChild(data.Sprite!.Name);
        node.Transform.LocalPosition = new Vector3(data.Position, 0f);
        node.Transform.LocalScale = new Vector3(data.Scale, data.Scale, 1f);
        // Collects every renderer of the prop, flames included. MapPropHandler reads their orders
        // on awake and moves them together, so a flame left out of this list would keep its own
        // order when the prop comes to the front.
        var sprites = new List<SpriteRenderer?>
        {
            node.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = WithPivot(data.Sprite, data.Pivot);
                s.SortingOrder = data.Order;
                s.FlipX = data.FlipX;
            }),
        };
        // One sprite and one animation are shared by all flames of the prop.
        var flame = WithPivot(GameArt.Sprite(host, "prop_candle_flame"), FlamePivot);
        var flicker = host.DataAssets.Find<AnimatorController>("map_flame");
        foreach (var at in data.Flames)
        {
            var child = node.AddChild("Flame");
            // The parent's scale multiplies a child's position, so dividing by it first keeps the
            // layout's offset in world units: at scale 2 an offset of 1 becomes 0.5 here and 1
            // again on screen. The scale must not be zero.
            child.Transform.LocalPosition = new Vector3(at / data.Scale, 0f);
            sprites.Add(child.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = flame;
                s.SortingOrder = data.Order + 1;
            }));
            child.AddComponent<Animator>(a => a.Controller = flicker);
            // The flames share one animation, so each asks for a random starting time and they
            // need not flicker in step.
            child.AddComponent<CandleFlameHandler>(f =>
            {
                f._setRandomInitialTime = true;
                f._state = new AnimatorStateDefinition(0, "Flicker");
            });
        }

        // Added last, once the list is complete. On awake this handler logs an error if the
        // marker's renderer is missing or the list is empty.
        node.AddComponent<MapPropHandler>(p =>
        {
            p._player = marker;
            p._sprites = [.. sprites];
        });
    }

    /// <summary>
    /// Stacks the boss from the layout's order: body at the order itself, head one above, smoke two
    /// above. All the parts are children of one node, so the layout's scale applies to their
    /// offsets as well. The layout entry must have a body sprite.
    /// </summary>
    private static MapBossHandler Boss(EngineHost host, SceneNode world, MapLayoutBoss data, MapTrailStepHandler step, SpriteRenderer marker, MatchMessagePanelController bubble, GriskLogoHandler? bubbleHead)
    {
        var node = world.AddChild("Boss");
        node.Transform.LocalPosition = new Vector3(data.Position, 0f);
        node.Transform.LocalScale = new Vector3(data.Scale, data.Scale, 1f);
        var body = node.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = WithPivot(data.Body!, BossPivot);
            s.SortingOrder = data.Order;
        });
        var headNode = node.AddChild("Head");
        headNode.Transform.LocalPosition = new Vector3(BossHeadAt, 0f);
        var head = headNode.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = data.Head;
            s.SortingOrder = data.Order + 1;
        });

        // The renderer sits on the child Puff, while the animator and the flame handler sit on
        // this inactive parent, so the puff stays hidden until the parent is activated.
        var smokeNode = node.AddChild("Smoke");
        smokeNode.Transform.LocalPosition = new Vector3(0.15f, 2.1f, 0f);
        smokeNode.SetActive(false);
        var puff = smokeNode.AddChild("Puff").AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.Sprite(host, "boss_smoke");
            s.SortingOrder = data.Order + 2;
            s.Color = new Color(0.8f, 0.8f, 0.85f);
        });
        smokeNode.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("map_smoke"));
        var smoke = smokeNode.AddComponent<CandleFlameHandler>(f => f._state = new AnimatorStateDefinition(0, "Smoke"));

        // Unlike the smoke, this node stays active and is hidden by an alpha of 0 instead. Its
        // order is the fixed effect order, and it is not in the boss's sprite list below.
        var lightningNode = node.AddChild("Lightning");
        lightningNode.Transform.LocalPosition = new Vector3(-0.2f, 0.2f, 0f);
        lightningNode.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = WithPivot(GameArt.Sprite(host, "boss_lightning"), LightningPivot);
            s.SortingOrder = EffectOrder;
            s.Color = new Color(1f, 1f, 1f, 0f);
            s.Blend = DrawBlend.Additive;
        });
        var lightning = lightningNode.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("map_lightning"));

        var boss = node.AddComponent<MapBossHandler>(b =>
        {
            b._player = marker;
            b._sprites = [body, head, puff];
            b._step = step;
            b._smoke = smoke;
            b._inactiveColor = data.InactiveColor;
            b._messagePanel = bubble;
            b._headToShow = bubbleHead;
            b._lightning = lightning;
            b._message = new MatchMessagePanelController.MessageDefinition(BossLineSeconds) { Text = data.Message, Clip = Voice(data.MessageVoice) };
            b._ouch = new MatchMessagePanelController.MessageDefinition(BossOuchSeconds) { Text = data.Ouch, Clip = Voice(data.OuchVoice) };
            b._flash._sounds = host.DataAssets.Find<SoundPoolData>("thunder")?.Pool;
        });
        // The boss and the blinking head refer to each other, so the head's behaviour is made
        // after the boss and assigned to it afterwards.
        boss._childHead = headNode.AddComponent<SpriteBlinkBehaviour>(h =>
        {
            h._handler = boss;
            h._eyesOpenedSprite = new SpriteDefinition(data.Head, Color.White);
            h._eyesClosedSprite = new SpriteDefinition(data.HeadBlink, Color.White);
        });
        return boss;
    }

    /// <summary>
    /// Gives null when there is no setup, no default data or no clip in it. The boss's message then
    /// has its text but no voice.
    /// </summary>
    private static SoundClipDefinition? Voice(LocalizationSoundSetup? setup)
        => setup is { DefaultData.Clip: not null } ? setup.Follow(new SoundClipDefinition()) : null;

    /// <summary>The heads the bubble can show: the host's skull it has, marked as a head, and the boss's, hidden until it speaks.</summary>
    private static GriskLogoHandler? Heads(MatchMessagePanelController bubble, MapLayoutBoss? boss)
    {
        // Found by its name, so the bubble's child must go on being called "Host". Without it the
        // boss gets no head in the bubble either, since that head copies its placement.
        var hostHead = bubble.Node.Children.FirstOrDefault(c => c.Name == "Host");
        hostHead?.AddComponent<GriskLogoHandler>();
        if (boss?.Head is not { } sprite || hostHead is null)
        {
            return null;
        }

        var node = bubble.Node.AddChild("BossHead");
        // Same anchors and position as the host's head, but 1.15 times its size: a head 100 wide
        // gives one 115 wide. Both take the same spot, so the boss's starts inactive.
        var rect = hostHead.GetComponent<RectTransform>()!;
        node.AddComponent<RectTransform>(r =>
        {
            (r.AnchorMin, r.AnchorMax, r.AnchoredPosition) = (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition);
            r.SizeDelta = rect.SizeDelta * 1.15f;
        });
        node.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.RaycastTarget = false;
        });
        node.SetActive(false);
        return node.AddComponent<GriskLogoHandler>();
    }

    /// <summary>
    /// Returns the camera for the trail and its handler for the controller.
    /// </summary>
    private static (Camera Camera, MapCameraHandler Handler) MapCamera(Scene scene, MapLayout? layout, MapPlayerHandler marker)
    {
        // Begins at the lower end of the allowed range, centred on X. Without a layout it is (0,
        // 0, -10).
        var start = new Vector3(0f, layout?.CameraMinimum.Y ?? 0f, layout?.CameraMinimum.Z ?? -10f);
        var (camera, handler) = SceneParts.MainCamera<MapCameraHandler>(scene, Night, node =>
        {
            node.Transform.LocalPosition = start;
            // Two ways to move, chosen by the handler's goal. MapSceneBehaviour sets None, the
            // drag, while the player chooses a level, and Follow while the marker walks. Both
            // begin at the camera's own starting point.
            var drag = node.AddComponent<MapCameraBehaviour>(b =>
            {
                b._initialPosition = start;
                b._speed = DragSpeed;
            });
            var follow = node.AddComponent<CameraBehaviour>(b => b._initialPosition = start);
            return
            [
                new CameraBehaviourDefinition { Goal = CameraGoals.None, Behaviour = drag },
                new CameraBehaviourDefinition { Goal = CameraGoals.Follow, Behaviour = follow },
            ];
        }, h =>
        {
            h._playerMark = marker;
            h._isLimitedInWorld = true;
            // Without a layout both limits are the starting point, which leaves the camera a range
            // of a single point.
            h._minimumBoundary = layout?.CameraMinimum ?? start;
            h._maximumBoundary = layout?.CameraMaximum ?? start;
            h._goal = CameraGoals.None;
        });
        return (camera, handler);
    }

    /// <summary>
    /// The label is made empty, and the title controller gets it with the zone's text, whose key is
    /// built from the number: zone 3 uses "zone_name_3".
    /// </summary>
    private static void Title(MatchPanelsBuilder.Kit kit, SceneNode canvas, int zoneId)
    {
        var node = kit.Top(canvas, "Title", 46f, 0f, 420f, 64f);
        var label = kit.Text(node, string.Empty, 40f, TextAlignment.Center);
        label.AutoSize = true;
        label.Color = MatchPanelsBuilder.Bone;
        label.RaycastTarget = false;
        node.AddComponent<LocalizedTitleController>(t =>
        {
            t._titleLabel = label;
            t._localizedText = kit.Text("zone_name_" + zoneId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
    }

    /// <summary>The coin counter's frame at the foot with the player's coins, and the buy-coins button beside it.</summary>
    private static UIButtonController CoinCounter(EngineHost host, MatchPanelsBuilder.Kit kit, UIGroupController group, SceneToLoad store)
    {
        var node = kit.Rect(group.Node, "CoinCounter", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(216f, 66f), new Vector2(-34f, 58f));
        node.AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 1.6f;
            i.RaycastTarget = false;
        });
        kit.Rect(node, "Coin", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(52f, 52f), new Vector2(34f, 0f)).AddComponent<Image>(i =>
        {
            i.Sprite = kit.Coin;
            i.RaycastTarget = false;
        });
        // Fills the frame less 76, so 216 - 76 = 140 wide, and is moved 28 to the right to leave
        // room for the coin at the left end.
        var label = kit.Text(kit.Rect(node, "Coins", Vector2.Zero, Vector2.One, new Vector2(-76f, 0f), new Vector2(28f, 0f)), "0000000", 30f, TextAlignment.Center);
        label.Color = MatchPanelsBuilder.Bone;
        label.RaycastTarget = false;
        // Placed in the group and not in the counter's frame, so its anchor is the middle of the
        // canvas's foot, like that of the counter itself.
        var buy = IconButton(host, kit, group.Node, group, "BuyCoins", "icon_buy_coins", new Vector2(0.5f, 0f), new Vector2(114f, 58f), 74f);
        node.AddComponent<CoinCounterController>(c =>
        {
            c._coinsTextField = label;
            c._buyCoinsButton = buy;
            c._buyCoinsStoreScene = store;
        });
        return buy;
    }

    /// <summary>The power-up shop's button, above the back button; the map plays on under the shop.</summary>
    private static void PowerUpStoreButton(EngineHost host, MatchPanelsBuilder.Kit kit, UIGroupController group, SceneToLoad store)
    {
        // Has the back button's anchor and size but stands 160 - 58 = 102 higher; at a size of 92
        // that leaves a gap of 10 between them.
        var button = IconButton(host, kit, group.Node, group, "PowerUpStore", "icon_powerup_store", new Vector2(0f, 0f), new Vector2(58f, 160f), 92f);
        button.Node.AddComponent<PowerUpStoreButtonController>(c =>
        {
            c._buyPowerUpButton = button;
            c._buyPowerUpStoreScene = store;
        });
    }

    /// <summary>
    /// The settings pop-out: a tray that slides out to the left of the settings button, above the foot's
    /// buttons, with the voice, sound, music and language buttons on the pop-out's animation. The three audio
    /// buttons grey when muted. Returns the language button, on which the map pauses while the language
    /// scene lies over it.
    /// </summary>
    private static UIButtonController SettingsPopOut(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode canvas, UIButtonController settings)
    {
        var node = kit.Rect(canvas, "SettingsPopOut", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(352f, 88f), new Vector2(-12f, 156f));
        // With the pivot at the middle of the right edge, the offset of -12 keeps that edge 12
        // from the canvas's right side, and a wider tray would grow to the left.
        node.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0.5f);
        kit.Rect(node, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>(i =>
        {
            i.Sprite = kit.PanelFrame;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 1.8f;
            i.Color = new Color(0.8f, 0.74f, 0.95f);
        });
        var group = node.AddComponent<UIGroupController>(g => g._id = "Settings Buttons");
        // Filled in the order of the array below and read by index afterwards: 0 voice, 1 sound, 2
        // music, 3 language. Reordering the array without changing the indexes would swap what the
        // buttons do.
        var buttons = new List<UIButtonController>();
        // The X values are 86 apart and the buttons 72 wide, which leaves 14 between neighbours.
        foreach (var (id, icon, x) in new[] { ("Voice", "icon_voice", 46f), ("Sound", "icon_sound", 132f), ("Music", "icon_music", 218f), ("Language", "icon_language", 304f) })
        {
            var button = IconButton(host, kit, node, group, id, icon, new Vector2(0f, 0.5f), new Vector2(x, 0f), 72f);
            // Language opens a scene and has no muted state, so it does not switch colours.
            if (id != "Language")
            {
                button._isSwitchingColorsOnPressed = true;
                button._secondaryColor = Muted;
            }

            buttons.Add(button);
        }

        node.AddComponent<Animator>(a => a.Controller = kit.PanelAnimation);
        node.AddComponent<SettingsButtonController>(s =>
        {
            // This button is outside the tray, in the map's own button group.
            s._settingsButton = settings;
            (s._voiceButton, s._soundButton, s._musicButton, s._languageButton) = (buttons[0], buttons[1], buttons[2], buttons[3]);
            s._localizationScene = new SceneToLoad(GameSceneNames.Localization);
            s._appear._sounds = kit.Pool(kit.Effect("panel_appear"));
            s._disappear._sounds = kit.Pool(kit.Effect("panel_disappear"));
        });
        return buttons[3];
    }

    /// <summary>
    /// Uses one anchor for both corners, so the button keeps its fixed size whatever the canvas
    /// measures. The id serves as the node's name and as the controller's id.
    /// </summary>
    private static UIButtonController IconButton(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode parent, UIGroupController group, string id, string icon, Vector2 anchor, Vector2 position, float size)
    {
        // The frame is the button's image (a muted switch greys it); the icon lies on it.
        var node = kit.Rect(parent, id, anchor, anchor, new Vector2(size, size), position);
        node.AddComponent<Image>(i =>
        {
            i.Sprite = kit.ButtonFrame;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 1.5f;
            i.Color = ButtonColor;
        });
        // Stretched over the frame less 14, so a 92 button has an icon of 78, 7 in from each side.
        // It takes no raycasts, so a tap lands on the frame that carries the button.
        kit.Rect(node, "Icon", Vector2.Zero, Vector2.One, new Vector2(-14f, -14f)).AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, icon);
            i.RaycastTarget = false;
        });
        node.AddComponent<Button>();
        return node.AddComponent<UIButtonController>(b =>
        {
            b._id = id;
            b._handler = group;
            b._primaryColor = ButtonColor;
            // The click is the only clip, so index 0 below plays it for the primary and the
            // secondary click alike.
            b._soundClips = [kit.Click];
            b._soundToPlayOnPrimaryClick = 0;
            b._soundToPlayOnSecondaryClick = 0;
        });
    }

    /// <summary>
    /// Makes the controller first, then the behaviour that names it as its handler, and last the
    /// table of states, which needs the behaviour.
    /// </summary>
    private static void Controller(EngineHost host, Scene scene, MatchPanelsBuilder.Kit kit, Action<MapSceneController> configure, MatchMessagePanelController bubble)
    {
        var data = host.DataAssets;
        SceneState? State(string name) => data.Find<SceneState>(name);
        var node = scene.AddRoot(nameof(MapSceneController));
        node.Tag = SceneControllerBase.SceneControllerTag;
        var ambienceNode = node.AddChild("Ambience");
        var ambience = ambienceNode.AddComponent<AudioSource>(a =>
        {
            a.Loop = true;
            // The volume comes from the normal ambience, or is 0.6 if that is missing. The source
            // gets no clip here; the controller is given both ambience clips and the source.
            a.Volume = data.Find<SoundClipData>("ambience_normal")?.Volume ?? 0.6f;
            a.OutputAudioMixerGroup = BootAudio.Mixer(host.Audio).FindGroup("Sound");
        });
        var behaviourNode = node.AddChild(nameof(MapSceneBehaviour));
        var controller = node.AddComponent<MapSceneController>(c =>
        {
            c._pauseState = State("Paused");
            // Picked once while the scene is built, so the controller holds one track and not the
            // pool. The thunder below is picked the same way.
            c._mapTrack = data.Find<MusicPoolData>("map_music")?.Pool.Pick(1, false);
            c._birdSoundPool = AmbientSounds.BirdCalls(host);
            c._ambience = ambience;
            c._normalAmbience = data.Find<SoundClipData>("ambience_normal")?.Clip;
            c._creepyAmbience = data.Find<SoundClipData>("ambience_creepy")?.Clip;
            c._thunder = data.Find<SoundPoolData>("thunder")?.Pool.Pick(1, false);
            configure(c);
        });
        var behaviour = behaviourNode.AddComponent<MapSceneBehaviour>(b =>
        {
            // Must be a MapSceneController: the behaviour casts its handler to that type on awake
            // and logs an error if the cast fails.
            b._handler = controller;
            b.activateOnAwake = false;
            b._targetStateOnEnd = State("Leaving");
            // The behaviour compares each new state with this one and turns itself, the marker,
            // the camera and the trail off for any other. It has to equal the state in the "On"
            // pair below.
            b._activationState = State("On");
            // Required, as are the bubble and the voice clips of both messages: if one is missing,
            // the behaviour logs an error on awake and returns before it subscribes to the
            // controller's state changes.
            b._toGame = data.Find<SoundPoolData>("level_enter")?.Pool.Pick(1, false);
            b._messagePanel = bubble;
            b._levelUnlockedMessage = kit.Message("map_level_unlocked", 1.75f, kit.Voice("map_level_unlocked"));
            b._welcomeMessage = kit.Message("map_welcome", 1.75f, kit.Voice("map_welcome"));
        });
        // Assigned after the behaviour exists because the "On" pair carries it; the other three
        // states have no behaviour.
        controller._sceneStates =
        [
            new SceneStateBehaviourPair(State("Off")),
            new SceneStateBehaviourPair(State("On"), behaviour),
            new SceneStateBehaviourPair(State("Paused")),
            new SceneStateBehaviourPair(State("Leaving")),
        ];
    }
}
