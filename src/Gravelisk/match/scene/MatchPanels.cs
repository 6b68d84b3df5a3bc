/*
 * Carries the finished panels from MatchPanelsBuilder.Build to its caller. Build fills it step by
 * step and hands it, still incomplete, to the later panel builders, so Bubble, CoinOffer and
 * StoreSelector must be set before the panels that read them are built.
 */
using Engine.Objects;
using Orvandel.Gravelisk.Scenes.MapScene;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The match's panels as the panel builder made them, for the scene that holds them.</summary>
internal sealed class MatchPanels
{
    public SceneNode Shade { get; set; } = null!;

    public MatchMessagePanelController Bubble { get; set; } = null!;

    public CoinOfferController CoinOffer { get; set; } = null!;

    public MatchStoreSelectorPanelController StoreSelector { get; set; } = null!;

    public MatchTargetPresenterController Presenter { get; set; } = null!;

    public MatchCompletedPanelController Completed { get; set; } = null!;

    public MatchGameOverPanelController GameOver { get; set; } = null!;

    public MatchPausePanelController Pause { get; set; } = null!;

    public MatchNoMovesPanelController NoMoves { get; set; } = null!;

    public QuitPanelController PauseQuit { get; set; } = null!;
}
