/*
 * Builds the node trees from which the board's rows, cells, connectors and pieces are
 * instantiated. Register stores each one under its name with a builder that runs later, and the
 * builders share Picture for sprites and Counter for texts. Each builder hands its handler the
 * child renderers and animators it needs while adding the component. What covers what is settled
 * by sorting layer and by order within the layer, so a changed order has to be checked against the
 * other builders that draw on that layer. Item, bomb, ingredient and block names are also their
 * sprite names, so renaming one needs art of the same name.
 */
using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Text;
using Orvandel.Core;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The templates of the board's rows, cells, connectors and pieces, registered by the names the game setup
/// gives its globals ("item_1", "block_cage", ...). Each piece is one cell wide and draws with the shared art.
/// </summary>
public static class BoardTemplates
{
    public const string RowTemplateName = "board_row";
    public const string CellTemplateName = "board_cell";
    public const string ConnectorTemplateName = "board_connector";
    public const string BoardLayer = "Board";
    public const string PiecesLayer = "Pieces";
    public const string ObstaclesLayer = "Obstacles";
    public const string EffectsLayer = "Effects";
    public const string LabelsLayer = "Labels";

    /// <summary>The scene layer of the cells' colliders, the one the pointer is tested against (the game's "Item" layer).</summary>
    public const int CellLayer = 8;

    /// <summary>
    /// Only the bit of CellLayer is set: 1 &lt;&lt; 8 is 256. It follows when the layer number
    /// changes.
    /// </summary>
    public const int CellLayerMask = 1 << CellLayer;

    /// <summary>
    /// A cell is 1 unit wide, so a centred piece leaves 0.06 free on each side.
    /// </summary>
    public const float PieceSize = 0.88f;

    /// <summary>What a bomb's plate shows until its first tick writes the moves left: a clock face, so a countdown is seen to run.</summary>
    public const string BombCountdownMark = "◷";

    /// <summary>The ink of the game's art: outlines, and the moves left on a bomb's pale plate.</summary>
    public static readonly Color32 Ink = new(43, 27, 54, 255);

    /// <summary>
    /// Runs from back to front: a cage on Obstacles covers the piece on Pieces, while a gravestone
    /// on Board lies beneath it. Moving an entry changes what hides what across all the builders.
    /// </summary>
    public static readonly string[] SortingLayerOrder = [BoardLayer, PiecesLayer, ObstaclesLayer, EffectsLayer, LabelsLayer];

    /// <summary>
    /// OnDestroy is the kind a block turns into when destroyed. Each double kind names its single
    /// kind, so block_double leads to SingleBlock, whose own entry names None and ends the chain.
    /// The name serves as both template name and sprite name.
    /// </summary>
    private static readonly (string Name, SlotTypes Kind, SlotTypes OnDestroy)[] Blocks =
    [
        ("block_single", SlotTypes.SingleBlock, SlotTypes.None),
        ("block_double", SlotTypes.DoubleBlock, SlotTypes.SingleBlock),
        ("block_solid_single", SlotTypes.SingleSolidBlock, SlotTypes.None),
        ("block_solid_double", SlotTypes.DoubleSolidBlock, SlotTypes.SingleSolidBlock),
        ("block_thriving_single", SlotTypes.SingleThrivingBlock, SlotTypes.None),
        ("block_thriving_double", SlotTypes.DoubleThrivingBlock, SlotTypes.SingleThrivingBlock),
        ("block_cage", SlotTypes.CageBlock, SlotTypes.None),
        ("block_undestroyable", SlotTypes.UndestroyableBlock, SlotTypes.None),
        ("block_empty", SlotTypes.Empty, SlotTypes.None),
    ];

    /// <summary>Registers every board template once per host; the art is read when a template is first built.</summary>
    public static void Register(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var templates = host.Templates;
        // The cell template stands for the whole set: it is registered first, and once it is found
        // nothing else is registered again.
        if (templates.Find(CellTemplateName) is not null)
        {
            return;
        }

        // Kept in a local because the row's builder passes the template object itself to the row
        // handler, not its name.
        var cell = new Template(CellTemplateName, () => Cell(host));
        templates.Register(cell);
        templates.Register(new Template(RowTemplateName, () => Row(cell)));
        templates.Register(new Template(ConnectorTemplateName, () => Connector(host)));
        for (var id = 1; id <= 6; id++)
        {
            // The builders run after the loop and would share its variable: without this copy each
            // of them would read 7, the value that ends the loop. The ingredient loop copies its
            // id for the same reason.
            var colour = id;
            templates.Register(new Template("item_" + colour.ToString(CultureInfo.InvariantCulture), () => Item(host, colour)));
            templates.Register(new Template("bomb_" + colour.ToString(CultureInfo.InvariantCulture), () => Bomb(host, colour)));
        }

        for (var id = 1; id <= 4; id++)
        {
            var ingredient = id;
            templates.Register(new Template("ingredient_" + ingredient.ToString(CultureInfo.InvariantCulture), () => Ingredient(host, ingredient)));
        }

        // The variables of a foreach are new on each pass, so these builders can capture them
        // without a copy.
        foreach (var (name, kind, onDestroy) in Blocks)
        {
            templates.Register(new Template(name, () => Block(host, name, kind, onDestroy)));
        }
    }

    private static AnimatorController? Controller(EngineHost host, string id) => host.DataAssets.Find<AnimatorController>(id);

    /// <summary>
    /// Adds a square sprite of the given side, one piece wide unless told otherwise. Within a layer
    /// the higher order is drawn on top. The renderer is returned so that a builder can tint it or
    /// pass it to a handler.
    /// </summary>
    private static SpriteRenderer Picture(SceneNode node, EngineHost host, string sprite, string layer, int order = 0, float size = PieceSize)
        => node.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, sprite);
            r.Size = new Vector2(size, size);
            r.SortingLayer = layer;
            r.SortingOrder = order;
        });

    /// <summary>
    /// Adds an empty, centred text with an ink outline. Order 10 on the obstacles' layer keeps it
    /// above the pictures there, the highest of which is the bomb's badge at 9. Callers change what
    /// differs afterwards, as the cell does with its layer and the bomb with its outline.
    /// </summary>
    private static TextRenderer Counter(SceneNode node, EngineHost host, float size, Color color) => node.AddComponent<TextRenderer>(t =>
    {
        t.Font = GameArt.TextFont(host);
        t.Size = size;
        t.Alignment = TextAlignment.Center;
        t.VerticalAlignment = VerticalAlignment.Middle;
        t.Color = color;
        t.OutlineColor = Ink;
        t.OutlineWidth = 0.12f;
        t.SortingLayer = ObstaclesLayer;
        t.SortingOrder = 10;
        t.Text = string.Empty;
    });

    private static SceneNode Row(Template cell)
    {
        var node = new SceneNode(RowTemplateName);
        // The row's tree holds no cells: the handler instantiates them from this template once it
        // is awake.
        node.AddComponent<BoardRowHandler>(r => r._cellTemplate = cell);
        return node;
    }

    private static SceneNode Cell(EngineHost host)
    {
        // The collider added below sits on this same node, which is what puts it on the layer
        // CellLayerMask selects.
        var node = new SceneNode(CellTemplateName) { Layer = CellLayer };
        var background = Picture(node, host, "cell_light", BoardLayer, 0, 1f);
        background.Color = new Color(1f, 1f, 1f, 0.92f);
        node.AddComponent<BoxCollider2D>(c => c.Size = Vector2.One);
        node.AddComponent<Animator>(a => a.Controller = Controller(host, "board_cell"));
        // On the effects' layer the shade covers the cell's piece and obstacle as well as its
        // background.
        var overlay = Picture(node.AddChild("Overlay"), host, "cell_dark", EffectsLayer, 5, 1f);
        // The two dots lie between the background at order 0 and the connector beam at 3; the
        // smaller is drawn over the larger so that both remain visible.
        var selection1 = Picture(node.AddChild("Selection1"), host, "connector_dot", BoardLayer, 1, 1.05f);
        var selection2 = Picture(node.AddChild("Selection2"), host, "connector_dot", BoardLayer, 2, 0.7f);
        var points = node.AddChild("Points");
        var pointsAnimator = points.AddComponent<Animator>(a => a.Controller = Controller(host, "board_points"));
        var text = Counter(points.AddChild("Text"), host, 0.42f, Color.White);
        // Moved from the obstacles' layer to the front one, so that neither the shade nor a blast
        // hides the points.
        text.SortingLayer = LabelsLayer;
        node.AddComponent<BoardCellHandler>(c =>
        {
            c._awakesUnattendedly = true;
            c._overlay = overlay;
            c._selection1 = selection1;
            c._selection2 = selection2;
            c._animatorPoints = pointsAnimator;
            c._pointsTextField = text;

            // The hint dims the rest of the board but leaves it readable.
            c._colorForTips = new Color32(3, 11, 30, 170);
        });
        // The shade and both selection dots start inactive and the points text is empty, so a
        // fresh cell shows only its background.
        overlay.Node.SetActive(false);
        selection1.Node.SetActive(false);
        selection2.Node.SetActive(false);
        return node;
    }

    private static SceneNode Connector(EngineHost host)
    {
        var node = new SceneNode(ConnectorTemplateName);
        node.AddComponent<Animator>(a => a.Controller = Controller(host, "board_cell"));
        var beam = node.AddChild("Beam");
        // Half the beam's length of 1: the beam runs from the node's origin to 1 unit along its x
        // axis, so turning the node swings the beam about its start instead of its middle.
        beam.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        beam.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "connector");
            r.Size = new Vector2(1f, 0.25f);
            r.SortingLayer = BoardLayer;
            r.SortingOrder = 3;
        });
        node.AddComponent<BoardCellConnectorHandler>(c => c._awakesUnattendedly = true);
        return node;
    }

    private static SceneNode Item(EngineHost host, int id)
    {
        var name = "item_" + id.ToString(CultureInfo.InvariantCulture);
        var node = new SceneNode(name);
        var renderer = Picture(node, host, name, PiecesLayer, 1);
        node.AddComponent<Animator>(a => a.Controller = Controller(host, "board_piece"));
        var arrows = node.AddChild("Arrows");
        var arrowsAnimator = arrows.AddComponent<Animator>(a => a.Controller = Controller(host, "board_cell"));
        arrows.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "connector");
            r.Size = new Vector2(1.1f, 0.34f);
            r.Color = new Color32(255, 244, 204, 255);
            r.SortingLayer = PiecesLayer;
            // Behind the item's own sprite at order 1. At 1.1 wide against 0.88, the picture shows
            // 0.11 past the piece on each side.
            r.SortingOrder = 0;
        });
        arrows.SetActive(false);
        BoardItemHandler? item = null;
        var open = GameArt.Sprite(host, name);
        // Each item needs a second sprite for its closed eyes, such as "item_3_blink" for item 3.
        var closed = GameArt.Sprite(host, name + "_blink");
        var unselected = node.AddComponent<SpriteBlinkBehaviour>(b =>
        {
            b._eyesOpenedSprite = new SpriteDefinition(open, Color.White);
            b._eyesClosedSprite = new SpriteDefinition(closed, Color.White);
        });
        // Uses the same two sprites as the unselected blinker, but with blue lowered to 0.92 for a
        // slightly warmer tint, and with its own timing.
        var selected = node.AddComponent<SpriteBlinkBehaviour>(b =>
        {
            b._eyesOpenedSprite = new SpriteDefinition(open, new Color(1f, 1f, 0.92f));
            b._eyesClosedSprite = new SpriteDefinition(closed, new Color(1f, 1f, 0.92f));
            b.BlinkDuration = 0.12f;
            b.TickThreshold = new Vector2(0.4f, 1.6f);
        });
        item = node.AddComponent<BoardItemHandler>(i =>
        {
            i._id = id;
            i._isSelectable = true;
            i._awakesUnattendedly = true;
            i._animatorArrows = arrowsAnimator;
            i._onUnselectedBlink = unselected;
            i._onSelectedBlink = selected;
        });
        // The item and its two blinkers refer to each other. The item receives the blinkers while
        // it is added, so this half of the link can only be set once the item exists.
        unselected._handler = item;
        selected._handler = item;
        _ = renderer;
        return node;
    }

    /// <summary>
    /// A bomb: the moves left in ink on its pale plate (a clock face until the first tick), the hits to break it
    /// in white on a dark badge at its top left, away from the fuse; and the blast its explosion shows.
    /// </summary>
    private static SceneNode Bomb(EngineHost host, int id)
    {
        var name = "bomb_" + id.ToString(CultureInfo.InvariantCulture);
        var node = new SceneNode(name);
        Picture(node, host, name, ObstaclesLayer, 1);
        node.AddComponent<Animator>(a => a.Controller = Controller(host, "board_bomb"));
        var holder = node.AddChild("MoveCounterHolder");
        holder.Transform.LocalPosition = new Vector3(-0.041f, -0.227f, 0f);
        holder.AddComponent<Animator>(a => a.Controller = Controller(host, "board_count"));
        var moves = Counter(holder.AddChild("MoveCounter"), host, 0.17f, Ink);
        // Counter outlines in Ink, which is also the colour of this text: an outline would only
        // thicken the small digits.
        moves.OutlineWidth = 0f;
        moves.Text = BombCountdownMark;
        var badge = node.AddChild("HitBadge");
        badge.Transform.LocalPosition = new Vector3(-0.29f, 0.29f, 0f);
        // Order 9 puts the badge over the bomb at 1 and under its own number at 10.
        Picture(badge, host, "bomb_badge", ObstaclesLayer, 9, 0.36f);
        var hits = Counter(badge.AddChild("HitCounter"), host, 0.24f, Color.White);
        var blast = node.AddChild("Blast");
        Picture(blast, host, "bomb_blast", EffectsLayer, 1, 1f);
        // Inactive from the start, so a standing bomb shows no explosion.
        blast.SetActive(false);
        node.AddComponent<BoardBombHandler>(b =>
        {
            b._id = id;
            b._isSelectable = true;
            b._awakesUnattendedly = true;
            b._moveCounter = moves;
            b._hitCounter = hits;
            b._textInitialColor = Color.White;
            b._textMiddleColor = new Color32(255, 201, 60, 255);
            b._textFinalColor = new Color32(232, 53, 79, 255);
        });
        return node;
    }

    private static SceneNode Ingredient(EngineHost host, int id)
    {
        var name = "ingredient_" + id.ToString(CultureInfo.InvariantCulture);
        var node = new SceneNode(name);
        Picture(node, host, name, PiecesLayer, 1);
        node.AddComponent<Animator>(a => a.Controller = Controller(host, "board_piece"));
        // Drawn behind the ingredient and wider than it, 1.05 against 0.88, so about 0.085 shows
        // around it as a rim.
        var rim = Picture(node.AddChild("Rim"), host, "connector_dot", PiecesLayer, 0, 1.05f);
        var arrowNode = node.AddChild("Arrow");
        arrowNode.Transform.LocalPosition = new Vector3(0.3f, -0.3f, 0f);
        // Order 2 keeps the arrow in front of the ingredient, at its lower right.
        var arrow = Picture(arrowNode, host, "gravity_arrow", PiecesLayer, 2, 0.34f);
        node.AddComponent<BoardIngredientHandler>(i =>
        {
            i._id = id;
            i._awakesUnattendedly = true;
            i._rim = rim;
            i._arrow = arrow;
            i._wavingColor = new Color32(255, 170, 190, 255);
            i._speedForColor = 0.5f;
        });
        return node;
    }

    private static SceneNode Block(EngineHost host, string name, SlotTypes kind, SlotTypes onDestroy)
    {
        var node = new SceneNode(name);
        var containsPiece = BoardBlockHandler.IsContainer(kind);

        // A container draws over its piece (the cage's bars), a gravestone under it; solid blocks fill the cell.
        var order = kind == SlotTypes.CageBlock ? 5 : containsPiece ? 4 : 1;
        // The cage is tested before the container check, so it lands on the obstacles' layer
        // whatever that check says. Order 4 on the board's layer puts other containers above the
        // background (0), the selection dots (1 and 2) and the connector beam (3), yet still under
        // the pieces.
        var layer = kind == SlotTypes.CageBlock ? ObstaclesLayer : containsPiece ? BoardLayer : ObstaclesLayer;
        // Single and double blocks fill the whole cell, so neighbours meet edge to edge; other
        // kinds leave a gap of 0.02 on each side.
        var size = kind is SlotTypes.SingleBlock or SlotTypes.DoubleBlock ? 1f : 0.96f;
        var picture = Picture(node, host, name, layer, order, size);
        if (kind is SlotTypes.SingleBlock or SlotTypes.DoubleBlock)
        {
            // Slightly transparent, so the cell's background shows through the block.
            picture.Color = new Color(1f, 1f, 1f, 0.85f);
        }

        node.AddComponent<Animator>(a => a.Controller = Controller(host, "board_cell"));
        TextRenderer? counter = null;
        SceneNode? canvas = null;
        // Only the cage gets a hit counter; for every other kind the handler receives null for
        // both the counter and its canvas.
        if (kind == SlotTypes.CageBlock)
        {
            canvas = node.AddChild("HitCanvas");
            canvas.Transform.LocalPosition = new Vector3(0.3f, 0.3f, 0f);
            counter = Counter(canvas, host, 0.32f, Color.White);
        }

        // The ember's flame is its tile's own, drawn over it in the same box once the block stands on the board.
        SceneNode? flames = null;
        if (BoardBlockHandler.IsThriving(kind))
        {
            flames = node.AddChild("Flames");
            // A thriving kind other than the single one takes the double flame.
            Picture(flames, host, kind == SlotTypes.SingleThrivingBlock ? "ember_flame_single" : "ember_flame_double", layer, order + 1, size);
        }

        node.AddComponent<BoardBlockHandler>(b =>
        {
            b._squareType = kind;
            b._squareToAquireWhenDestroyed = onDestroy;
            b._awakesUnattendedly = true;
            b._hitCounter = counter;
            b._hitCanvas = canvas;
            b._flames = flames;
        });
        return node;
    }
}
