/*
 * Assembles a scene that shows the board of one match level without going through the menus. For
 * wraps the first Build in a callback; that Build loads the game data, settles the level number
 * and passes a BoardTestLevelSource to the second Build. The second creates the managers, camera,
 * board, frame and status text, then hands all but the managers to the BoardTestController it
 * returns. A caller with its own level source can enter at the second Build.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.BoardTest;

/// <summary>
/// A development scene for the match board: one level's board, filled, appearing, with its goal pieces placed
/// and the hint hand over a possible chain; chains drawn with the mouse are played out. Open it with
/// --scene BoardTest --level N.
/// </summary>
public static class BoardTestSceneBuilder
{
    public const string SceneName = "BoardTest";
    public const int DefaultLevel = 1;

    public static readonly Color Night = new(0.1f, 0.07f, 0.17f);

    /// <summary>
    /// Only captures the number; the range check and the data load wait until the returned callback
    /// runs with a scene.
    /// </summary>
    public static Action<Scene> For(int levelId) => scene => Build(scene, levelId);

    public static void Build(Scene scene, int levelId)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The board-test scene is built by a running host.");
        GameData.Load(host);
        var setup = host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);
        // With 30 levels, 30 passes, while 0 or 31 is logged and replaced by 1. Without a setup
        // the warning reports 0 levels and the scene is still built, over a source that returns
        // null for its level and zone.
        if (setup is null || levelId < 1 || levelId > setup.LevelCount)
        {
            host.Log.Warning($"The board test has no level {levelId} (the game has {setup?.LevelCount ?? 0}); it shows level {DefaultLevel}.");
            levelId = DefaultLevel;
        }

        Build(scene, host, new BoardTestLevelSource(setup, levelId), true);
    }

    /// <summary>The scene around a level of the caller's choice; without <paramref name="autoStart"/> the caller fills and shows the board.</summary>
    public static BoardTestController Build(Scene scene, EngineHost host, IBoardLevelSource source, bool autoStart)
    {
        // Loads no game data itself, unlike the overload above. MainManager is added before the
        // other objects because framework objects register with it.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(host);
        BoardTemplates.Register(host);
        scene.AddRoot("MainManager").AddComponent<MainManager>(m => m._gameName = Boot.BootSceneBuilder.GameName);
        scene.AddRoot("DispatchManager").AddComponent<DispatchManager>();
        // Set before the frame below is assigned to one of these layers.
        host.Rendering.SortingLayers.Set(BoardTemplates.SortingLayerOrder);

        var cameraNode = scene.AddRoot("MainCamera");
        cameraNode.Tag = Camera.MainCameraTag;
        cameraNode.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraNode.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 7.4f;
            c.BackgroundColor = Night;
        });

        var (board, _) = BoardSceneParts.Build(host, scene, b =>
        {
            b._levelSource = source;
            b._playingState = new SceneState("Playing", 4);
        });
        // A sibling of the board, not its child, so the board's node must already have a parent
        // here. Order -10 puts the frame behind whatever shares its layer at a higher order.
        var frame = board.Node.Parent!.AddChild("BoardFrame").AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sliced(GameArt.Sprite(host, "board_frame"));
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(7.7f, 8.7f);
            r.SortingLayer = BoardTemplates.BoardLayer;
            r.SortingOrder = -10;
        });

        var status = scene.AddRoot("Status").AddComponent<ScreenText>(t =>
        {
            t.Font = GameArt.TextFont(host);
            t.Position = new Vector2(12f, 10f);
            t.Size = 16f;
            t.Color = new Color(0.75f, 0.78f, 0.9f);
        });
        return scene.AddRoot("BoardTest").AddComponent<BoardTestController>(c =>
        {
            c._board = board;
            c._camera = camera;
            c._status = status;
            c._frame = frame;
            c._autoStart = autoStart;
        });
    }
}
