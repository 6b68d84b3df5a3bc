using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Particles;
using Engine.Scenes;
using Engine.Time;
using Engine.UI;
using Gravelisk.Benchmarks.Board;
using Orvandel.Core;
using Orvandel.Core.Localization;
using Orvandel.Core.Particles;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.BoardTest;
using Orvandel.Gravelisk.Scenes.DevPanels;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.InAppStoreScene;
using Orvandel.Gravelisk.Scenes.PowerUpStoreScene;
using Message = Orvandel.Gravelisk.Scenes.MatchScene.MatchMessagePanelController.MessageDefinition;

namespace Gravelisk.Benchmarks.Match;

/// <summary>
/// The match as a player sees it in the middle of a move, on the headless host: a full board of 8 rows by
/// 7 columns (56 pieces, their animators and blinks), one chain after another played out on it, a burst of
/// sparks on each cell of the chain, the goal, limit, score and skull counters with the skull bar counting
/// the points, the speech bubble speaking in a loop and the hint hand sweeping over the last chain.
/// The frame is driven only through the components it finds in the scene (the board, its hint hand, the
/// bubble), so the match's own builder can take the place of <see cref="BuildFromParts"/> in the one
/// registration of the constructor, once the boot-up scene's managers are loaded under it.
/// </summary>
internal sealed class MatchFrameScene : IDisposable, IBoardLevelSource
{
    public const string SceneName = "MatchFrame";

    public static readonly string[] Layout = [".......", ".......", ".......", ".......", ".......", ".......", ".......", "......."];

    private const int Sparks = 8;

    private readonly LevelDefinition _level;
    private readonly List<BoardCellHandler> _chain = new(BoardHandler.RowCount * BoardHandler.ColumnCount);
    private readonly List<ParticlePlayer> _sparks = new(Sparks);
    private readonly Message[] _talk;

    public MatchFrameScene()
    {
        Factory.Clear();
        Host = new EngineHost(new EngineHostOptions
        {
            Clock = new ManualClock(),
            Window = new HeadlessWindow(540, 960),
            RandomSeed = 5,
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        Host.Log.AddSink(Log);
        _level = BoardScene.Level(Layout);
        _level.ColorCount = 5;
        _level.LimitValue = 75;
        (_level.Goal as ScoreGoalDefinition)!.StarToReach = 3;
        for (var skull = 1; skull <= LevelDefinition.StarCount; skull++)
        {
            _level.SetStarScore(skull, skull * 1500);
        }

        Host.Scenes.Register(SceneName, 0, BuildFromParts);
        Host.Scenes.LoadScene(SceneName);

        // The board fills, rises and places its goal; then the bubble comes up and chains play out, so that
        // the timed frames meet warm pools and a full glyph atlas.
        Host.RunFrames(240);
        Board = Host.Scenes.FindFirstObjectOfType<BoardHandler>()!;
        Bubble = Host.Scenes.FindFirstObjectOfType<MatchMessagePanelController>()!;
        _talk = [Line("match_gravity_random", 2f), Line("completed_great", 2f), Line("nomoves_shuffle", 2f)];
        if (!Board.IsShowingTip && Board.AvailableMovement.Count < BoardHandler.MinimumCountOfSelectablesForPlaying)
        {
            throw new InvalidOperationException("The match frame's board never became ready to play.");
        }

        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    public EngineHost Host { get; }

    /// <summary>What the scene logged: a frame that reports a broken part is not the frame meant.</summary>
    public MemoryLogSink Log { get; } = new();

    public BoardHandler Board { get; }

    public MatchMessagePanelController Bubble { get; }

    public int Moves { get; private set; }

    public long Score => Host.Scenes.FindFirstObjectOfType<MatchProgressController>()?.GetAchievedScore() ?? 0;

    public int SparksAlive => _sparks.Sum(s => s.Node.GetComponentInChildren<ParticleSystem>()?.ParticleCount ?? 0);

    public GameSetup? GameSetup { get; private set; }

    public int CurrentLevelId => 1;

    /// <summary>Pieces on the board whose animator runs this frame.</summary>
    public int AnimatedPieces
    {
        get
        {
            var count = 0;
            for (var row = 1; row <= BoardHandler.RowCount; row++)
            {
                for (var column = 1; column <= BoardHandler.ColumnCount; column++)
                {
                    if (Board.GetCell(row, column)?.PrimaryElement is BoardItemHandler piece && piece.Node.ActiveInHierarchy
                        && piece.Node.GetComponent<Engine.Animation.Animator>() is { Enabled: true })
                    {
                        count++;
                    }
                }
            }

            return count;
        }
    }

    public LevelDefinition? GetCurrentLevel() => _level;

    public ZoneDefinition? GetCurrentZone() => GameSetup?.GetZone(0);

    /// <summary>One frame; when the last move has played out, the hinted chain is released first, as the player would.</summary>
    public void Frame()
    {
        if (!Board.IsProcessingMovement && Board.Task == 0 && Board.AvailableMovement.Count >= BoardHandler.MinimumCountOfSelectablesForPlaying)
        {
            Release();
        }

        Host.RunFrames(1);
    }

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
    }

    private void Release()
    {
        _chain.Clear();
        _chain.AddRange(Board.AvailableMovement);
        if (!Board.DoTask_Processing(_chain, true))
        {
            return;
        }

        Moves++;
        for (var i = 0; i < _sparks.Count && i < _chain.Count; i++)
        {
            _sparks[i].Node.Transform.Position = _chain[i].Transform.Position;
            _sparks[i].Stop();
            _sparks[i].Play();
        }

        // The host talks on after a skull's announcement, and the hand keeps sweeping through the move:
        // the frame carries every moving part at once.
        if (!Bubble.IsVisible)
        {
            Bubble.PrepareController(true, _talk);
            Bubble.Show(0f);
        }

        Board._movementTipHand?.Show(_chain);
    }

    private Message Line(string id, float seconds) => new(seconds) { Text = Host.DataAssets.Find<LocalizationTextSetup>(id) };

    /// <summary>The match's frame from the parts that exist: the board test's board and hand, the match's panels, the counters.</summary>
    private void BuildFromParts(Scene scene)
    {
        GameData.Load(Host);
        GameSetup = Host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);
        var controller = BoardTestSceneBuilder.Build(scene, Host, this, true);
        var board = controller.Board!;

        // The game's scenes find the profiles that the game manager holds; the labels here follow this device profile.
        PanelsTestSceneBuilder.Profilers(Host, scene.AddRoot("Profilers"));

        var canvas = scene.AddRoot("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        var store = new SceneToLoad(PowerUpStoreSceneBuilder.SceneName);
        var english = Host.DataAssets.All<LocalizationLanguageSetup>().FirstOrDefault(l => l.LanguageId == LocalizationLanguages.English);
        foreach (var text in Host.DataAssets.All<LocalizationTextSetup>())
        {
            text.SetLocalization(english);
        }

        var recorder = PanelsTestSceneBuilder.Recorder(scene, controller.Camera!.Node);
        var panels = MatchPanelsBuilder.Build(Host, canvas, store, new SceneToLoad(InAppStoreSceneBuilder.SceneName), recorder);
        var progress = Counters(canvas, panels.Bubble);
        progress.PrepareController(_level);
        board.OnBoardGetsReadyEvent += b => board.SetElementsToTrack([.. progress.GetElementsToControl(b)]);
        board.OnMovementProcessedEvent += (_, elements) =>
        {
            foreach (var element in elements)
            {
                progress.UpdateCount(element, false);
            }

            progress.UpdateLimit(false);
        };

        for (var i = 0; i < Sparks; i++)
        {
            _sparks.Add(SparkBurst(scene, i));
        }
    }

    /// <summary>The head-up display: limit, score and skull counters and the skull bar, as the match lays them out.</summary>
    private MatchProgressController Counters(SceneNode canvas, MatchMessagePanelController bubble)
    {
        var font = GameArt.TextFont(Host);
        var hud = canvas.AddChild("Hud");
        hud.AddComponent<RectTransform>(r =>
        {
            (r.AnchorMin, r.AnchorMax, r.Pivot) = (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
            r.SizeDelta = new Vector2(0f, 150f);
        });
        hud.AddComponent<Image>(i => i.Color = new Color(0.16f, 0.1f, 0.26f, 0.85f));

        MatchCountHandler Counter(string id, float x)
        {
            var node = hud.AddChild(id);
            node.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.SizeDelta, r.AnchoredPosition) = (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(150f, 60f), new Vector2(x, -45f)));
            var label = node.AddComponent<Label>(l => (l.Font, l.FontSize, l.Alignment, l.Color, l.Text) = (font, 40f, Engine.Rendering.Text.TextAlignment.Center, MatchPanelsBuilder.Bone, "0"));
            return node.AddComponent<MatchCountHandler>(c => (c._id, c._textField) = (id, label));
        }

        var limit = Counter("Limit", -170f);
        var score = Counter("Score", 0f);
        var skulls = Counter("Skulls", 170f);

        // A score level shows no goal pieces; their counters stand by, hidden, as in every match.
        MatchCountHandler?[] Hidden(string kind, int count) => [.. Enumerable.Range(1, count).Select(i =>
        {
            var counter = Counter(kind + i, 0f);
            counter.Node.SetActive(false);
            return counter;
        })];
        var bar = hud.AddChild("Bar");
        bar.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.SizeDelta, r.AnchoredPosition) = (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(495f, 24f), new Vector2(0f, -115f)));
        var fill = bar.AddComponent<Image>(i => (i.Type, i.FillMethod, i.Color) = (ImageType.Filled, FillMethod.Horizontal, MatchPanelsBuilder.Moss));
        RectTransform Marker(int n)
        {
            var node = bar.AddChild("Skull" + n);
            node.AddComponent<Image>(i => i.Sprite = GameArt.Sprite(Host, "skull_filled"));
            return node.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.SizeDelta) = (new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40f, 40f)));
        }

        var (marker1, marker2, marker3) = (Marker(1), Marker(2), Marker(3));
        var moves = hud.AddChild("Moves").AddComponent<Image>(i => i.Sprite = GameArt.Sprite(Host, "hand_pointer"));
        var time = hud.AddChild("Time").AddComponent<Image>(i => i.Sprite = GameArt.Sprite(Host, "hand_pointer"));
        var progress = hud.AddComponent<MatchProgressController>(p =>
        {
            (p._limitCounter, p._scoreCounter, p._skullCounter, p._movesImage, p._timeImage) = (limit, score, skulls, moves, time);
            p._messagePanel = bubble;
            p._itemCounters = Hidden("Item", 6);
            p._ingredientCounters = Hidden("Ingredient", 4);
            p._movesWarningMessage = Voiced("match_moves_warning");
            p._timeWarningMessage = Voiced("match_time_warning");
        });
        progress._progressBar = bar.AddComponent<MatchProgressBarController>(b =>
        {
            (b._progress, b._scoreCounter, b._bar, b._skulls1, b._skulls2, b._skulls3) = (progress, score, fill, marker1, marker2, marker3);
            b._messagePanel = bubble;
            b._message = Voiced("match_skull_earned");
        });
        return progress;
    }

    /// <summary>A line of the host with its spoken voice.</summary>
    private Message Voiced(string id)
    {
        var voice = Host.DataAssets.Find<LocalizationSoundSetup>("voice_" + id)?.DefaultData?.Clip;
        return new Message(1.5f) { Text = Host.DataAssets.Find<LocalizationTextSetup>(id), Clip = voice is null ? null : new() { Clip = voice.Clip, Volume = voice.Volume } };
    }

    /// <summary>Sparks of a cleared piece, as the power-ups' per-cell effects burst.</summary>
    private static ParticlePlayer SparkBurst(Scene scene, int index)
    {
        var node = scene.AddRoot("Sparks " + index);
        var system = node.AddChild("System").AddComponent<ParticleSystem>(p =>
        {
            (p.PlayOnAwake, p.Looping, p.Duration, p.EmissionRate) = (false, false, 0.2f, 0f);
            p.Bursts.Add(new ParticleBurst(0f, 36));
            (p.MinLifetime, p.MaxLifetime, p.MinSpeed, p.MaxSpeed, p.Spread) = (0.5f, 0.9f, 2f, 4.2f, 360f);
            (p.Gravity, p.StartSize, p.EndSize) = (new Vector2(0f, -3f), 0.3f, 0.05f);
            (p.StartColor, p.EndColor) = (new Color(1f, 0.55f, 0.35f), new Color(1f, 0.9f, 0.4f, 0f));
            p.SortingLayer = BoardTemplates.EffectsLayer;
        });
        return node.AddComponent<ParticlePlayer>(p => p._particles = [system]);
    }
}
