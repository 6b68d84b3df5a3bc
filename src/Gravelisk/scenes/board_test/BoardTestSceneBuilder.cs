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

    public static Action<Scene> For(int levelId) => scene => Build(scene, levelId);

    public static void Build(Scene scene, int levelId)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The board-test scene is built by a running host.");
        GameData.Load(host);
        var setup = host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);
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
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(host);
        BoardTemplates.Register(host);
        scene.AddRoot("MainManager").AddComponent<MainManager>(m => m._gameName = Boot.BootSceneBuilder.GameName);
        scene.AddRoot("DispatchManager").AddComponent<DispatchManager>();
        host.Rendering.SortingLayers.Set(BoardTemplates.SortingLayerOrder);

        var cameraNode = scene.AddRoot("MainCamera");
        cameraNode.Tag = Camera.MainCameraTag;
        cameraNode.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraNode.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 7.4f;
            c.BackgroundColor = Night;
        });

        var epicenter = scene.AddRoot("BoardEpicenter");
        var shake = epicenter.AddComponent<ManualShakeEffectController>(s => s._amplitude = 0.06f);
        var frameNode = epicenter.AddChild("BoardFrame");
        var frame = frameNode.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sliced(GameArt.Sprite(host, "board_frame"));
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(7.7f, 8.7f);
            r.SortingLayer = BoardTemplates.BoardLayer;
            r.SortingOrder = -10;
        });

        var handNode = scene.AddRoot("TipHand");
        handNode.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        var hand = handNode.AddComponent<MatchTipHandHandler>(h =>
        {
            h._shadowSprite = GameArt.Sprite(host, "hand_pointer");
            h._homePosition = new Vector3(0f, -20f, 0f);
            h._speed = 1.6f;
            h._delayAtEnd = 0.6f;
            h._shadowCount = 6;
        });
        handNode.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "hand_pointer");
            r.Size = new Vector2(1.2f, 1.2f);
            r.SortingLayer = BoardTemplates.LabelsLayer;
            r.SortingOrder = 20;
        });

        var boardNode = epicenter.AddChild("Board");
        boardNode.Tag = BoardIngredientHandler.BoardTag;
        boardNode.AddComponent<SpriteRenderer>(r => r.SortingLayer = BoardTemplates.BoardLayer);
        boardNode.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("board"));
        var board = boardNode.AddComponent<BoardHandler>(b =>
        {
            b._awakesUnattendedly = true;
            b._levelSource = source;
            b._rowTemplate = host.Templates.Find(BoardTemplates.RowTemplateName);
            b._connectorTemplate = host.Templates.Find(BoardTemplates.ConnectorTemplateName);
            b._playingState = new SceneState("Playing", 4);
            b._movementTipHand = hand;
            b._shakableEpiCenter = shake;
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
