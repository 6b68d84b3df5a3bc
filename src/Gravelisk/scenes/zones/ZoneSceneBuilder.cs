/*
 * Builds the picker's node tree in code, from the canvas down to the cards, and wires the
 * controllers through their internal fields. Build makes the shade, then the selector that fades
 * it, then one card per zone under the selector's node, and last the scene controller holding the
 * selector. The cards are not handed to the selector: its awake collects them from its children,
 * so a card placed elsewhere would not be found.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.MenuScene.Zones;

/// <summary>
/// The zone picker's scene: a shade over the whole window and, over it, one card a zone with its picture, its
/// name, the zone word and number, and a lock while the zone is closed; the cards pop in one after another.
/// </summary>
public static class ZoneSceneBuilder
{
    public const string SceneName = GameSceneNames.Zones;

    public const string ZoneWordTextId = "zone_word";
    public const string AnimationId = "zone_card";

    /// <summary>
    /// Starts fully clear; the selector changes only the alpha while fading, so the red, green and
    /// blue set here remain.
    /// </summary>
    public static readonly Color Shade = new(0.04f, 0.02f, 0.09f, 0f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Sprites, setup and animations come from the host, so building without a current one
        // fails at once.
        var host = EngineHost.Current ?? throw new InvalidOperationException("The zone picker is built by a running host.");
        var kit = new MatchPanelsBuilder.Kit(host);
        var canvas = scene.AddRoot("ZonesCanvas");
        canvas.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.Expand;
            c.SortingOrder = 20;
        });
        var picker = kit.Rect(canvas, "ZoneSelector", Vector2.Zero, Vector2.One, Vector2.Zero);
        var shade = kit.Rect(picker, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>(i =>
        {
            i.Color = Shade;
            // The closed picker must not catch clicks meant for the menu; the selector turns this
            // on when shown and off when hidden.
            i.RaycastTarget = false;
        });
        var selector = picker.AddComponent<ZoneSelectorController>(s =>
        {
            s._id = "Zones";
            s._zoneBackground = shade;
        });

        // The setup asset decides the number of cards, and the map count stands in when that asset
        // isn't found.
        var count = host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId)?.ZoneCount ?? GameSceneNames.MapCount;
        for (var zone = 1; zone <= count; zone++)
        {
            // Each card sits 285 lower and starts 0.12 s later than the one before: zone 1 is at y
            // 285 with no wait, zone 2 at 0 after 0.12 s, zone 3 at -285 after 0.24 s. With cards
            // 200 high this leaves 85 between them; a fourth would land at -570.
            ZoneButton(host, kit, picker, selector, zone, 285f - ((zone - 1) * 285f), (zone - 1) * 0.12f);
        }

        var node = scene.AddRoot(nameof(ZoneSceneController));
        node.Tag = SceneControllerBase.SceneControllerTag;
        node.AddComponent<ZoneSceneController>(c => c._zoneController = selector);
    }

    /// <summary>A zone's card: its picture (the button), the zone's name above it, the zone word and number on a plate below, and the lock.</summary>
    private static ZoneButtonController ZoneButton(EngineHost host, MatchPanelsBuilder.Kit kit, SceneNode parent, UIGroupController group, int zone, float y, float wait)
    {
        var card = kit.Rect(parent, "Zone" + zone.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f), new Vector2(0.5f), new Vector2(320f, 200f), new Vector2(0f, y));
        // Each zone number needs its own sprite: zone 2 asks for "zone_2".
        card.AddComponent<Image>(i => i.Sprite = GameArt.Sprite(host, "zone_" + zone.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The disabled tint dims the picture of a closed zone, whose button is made
        // non-interactable.
        card.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { Disabled = new Color(0.5f, 0.47f, 0.58f, 1f) });
        var button = card.AddComponent<UIButtonController>(b =>
        {
            // The cards share this id; they are told apart by the zone id given to the zone
            // controller below.
            b._id = "Zone";
            b._handler = group;
            b._soundClips = [kit.Click];
            // An index into the clip list above, which holds just the click.
            b._soundToPlayOnPrimaryClick = 0;
        });

        var name = kit.Text(kit.Rect(card, "Name", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(330f, 40f), new Vector2(0f, 20f)), string.Empty, 24f, TextAlignment.Center);
        name.AutoSize = true;
        name.Color = MatchPanelsBuilder.Bone;
        card.AddComponent<LocalizedTitleController>(t =>
        {
            t._titleLabel = name;
            // The title is looked up by zone, as "zone_name_2" for zone 2; the label itself starts
            // empty.
            t._localizedText = kit.Text("zone_name_" + zone.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });

        var plate = kit.Rect(card, "Plate", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(170f, 50f), new Vector2(0f, -6f));
        plate.AddComponent<Image>(i =>
        {
            i.Sprite = kit.ButtonFrame;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = 1.5f;
            i.Color = MatchPanelsBuilder.Dusk;
            // The plate lies over part of the card, so it lets clicks through to the button.
            i.RaycastTarget = false;
        });
        // Left empty because the zone controller writes the word and number here.
        var label = kit.Text(kit.Rect(plate, "Id", Vector2.Zero, Vector2.One, new Vector2(-12f, 0f), new Vector2(0f, 2f)), string.Empty, 26f, TextAlignment.Center);
        var padlock = kit.Rect(card, "Lock", new Vector2(0.5f), new Vector2(0.5f), new Vector2(110f, 110f), new Vector2(0f, 8f)).AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, "zone_lock");
            // The lock ignores clicks too; refusing them is the work of the button's interactable
            // state.
            i.RaycastTarget = false;
        });

        // The zone controller's awake looks for the animator and the button controller on its own
        // node, so both are added to the card before it.
        card.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>(AnimationId));
        return card.AddComponent<ZoneButtonController>(z =>
        {
            z._zoneId = zone;
            // Raw field writes skip the setters; the controller's awake applies the limits and
            // builds the wait from this value.
            z._wait = wait;
            z._lock = padlock;
            z._idLabel = label;
            z._zoneText = kit.Text(ZoneWordTextId);
            z._appear._sounds = kit.Pool(kit.Effect("zone_appear"));
            // Order matters: the controller picks 1 for the leaving effect and 2 and 3 for the
            // voices spoken on a click.
            z._disappear._sounds = kit.Pool(kit.Effect("zone_disappear"), kit.Voice("zone_click_1"), kit.Voice("zone_click_2"));
            // Both pools are initialized once they are filled and assigned, before the controller
            // can pick from them.
            z._appear._sounds.Initialize();
            z._disappear._sounds.Initialize();
        });
    }
}
