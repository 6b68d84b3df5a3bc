/*
 * Runs the panels test once PanelsTestSceneBuilder has filled its fields. The awake steps load the
 * profiles, open the in-app service and subscribe to the bar and the panels. From then on a click
 * goes through OnBarClicked, which prepares and shows a panel, and the panel's answer comes back
 * through OnAnswered, which writes the status line and may load the store scene. OnUpdateExecuting
 * keeps the shade behind the panels in step with whether one is open.
 */
using System.Collections;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Message = Orvandel.Gravelisk.Scenes.MatchScene.MatchMessagePanelController.MessageDefinition;

namespace Orvandel.Gravelisk.Scenes.DevPanels;

/// <summary>
/// Drives the panels test: each bar button opens its panel, each answer is written to the status line, and
/// the answers that open a store open the power-up shop, as the match does.
/// </summary>
public sealed class PanelsTestController : SceneControllerBase
{
    /// <summary>The level the intro presents and the won panel pretends to have been won.</summary>
    public const int IntroLevelId = 12;

    /// <summary>
    /// The status text of the "Won" case spells out 3 skulls and 12500 points, so it has to change
    /// together with these constants.
    /// </summary>
    public const byte WonSkulls = 3;
    public const int WonScore = 12500;
    public const int WonPointsPerCoin = 1000;

    internal MatchPanels? _panels;
    internal List<UIButtonController>? _bar;
    internal Label? _status;
    internal SceneToLoad? _store;
    internal LevelDefinition? _level;
    internal Orvandel.Core.Cameras.CameraScreenRecorderController? _recorder;

    /// <summary>
    /// Handed to the panels' Show: the pause panel gets _paused, the others that take a state get
    /// _playing.
    /// </summary>
    private readonly SceneState _playing = new("Playing", 4);
    private readonly SceneState _paused = new("Paused", 5);

    public override SceneTypes SceneType => SceneTypes.Root;

    public string Status => _status?.Text ?? string.Empty;

    /// <summary>
    /// The scene's profiles are read first, as the game's are: what the panels change is saved over what the files
    /// held, never over defaults. The store for the in-app store's bundles opens once the managers are up, as the
    /// game manager opens it.
    /// </summary>
    protected override IEnumerator DoAwakeUnattended()
    {
        yield return null;
        GameLinks.Device?.LoadProfile();
        GameLinks.Player?.LoadProfile();
        GameLinks.Match?.LoadProfile();
        // Without the manager or the game services this step is skipped and the panels still work.
        // The player profile is set as GrantProfile before the service is initialized, so it is in
        // place by the time the products are handed over.
        if (Factory.GetManager<Orvandel.Core.InApps.InAppsManager>() is { } inApps && GameLinks.Services is { } services)
        {
            inApps.GrantProfile = GameLinks.Player;
            inApps.InitializeService(services.GetInAppProducts());
        }
    }

    protected override void DoAwakeAttended()
    {
        // Logs and leaves everything unsubscribed; the other methods check for missing panels
        // themselves.
        if (_panels is null || _bar is null)
        {
            GameException.LogException(this, true, "reference", "No panels assigned to '{0}'.", nameof(PanelsTestController));
            return;
        }

        foreach (var button in _bar)
        {
            button.OnClickEvent -= OnBarClicked;
            button.OnClickEvent += OnBarClicked;
        }

        // The bubble and the no-moves panel are not in this list, so they write no answer to the
        // status line. The shared base type lets one handler serve the six others.
        foreach (var panel in new OptionPanelControllerBase[] { _panels.Presenter, _panels.Pause, _panels.PauseQuit, _panels.Completed, _panels.GameOver, _panels.StoreSelector })
        {
            panel.OnSelectionDoneEvent -= OnAnswered;
            panel.OnSelectionDoneEvent += OnAnswered;
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        foreach (var button in _bar ?? [])
        {
            button.Dismiss(this);
        }
    }

    protected override void OnUpdateExecuting()
    {
        if (_panels is null)
        {
            return;
        }

        // PauseQuit has no button on the bar, yet it counts here, so the shade stays while it is
        // up.
        var isOpen = IsOpen(_panels.Presenter) || IsOpen(_panels.Pause) || IsOpen(_panels.Completed)
            || IsOpen(_panels.GameOver) || IsOpen(_panels.StoreSelector) || IsOpen(_panels.PauseQuit);
        // Comparing first means SetActive is called only when the state changes, not on every
        // update.
        if (_panels.Shade.ActiveSelf != isOpen)
        {
            _panels.Shade.SetActive(isOpen);
        }

        if (Host.Ui.BackKey.Consume())
        {
            SetStatus("Back key: nothing open to close");
        }
    }

    /// <summary>
    /// A panel that is still opening counts as open, so the shade does not wait until the panel
    /// accepts input.
    /// </summary>
    private static bool IsOpen(OptionPanelControllerBase panel) => panel.IsWaitingInput || panel.IsBeingOpened;

    private void OnBarClicked(UIButtonController sender)
    {
        if (_panels is not { } panels)
        {
            return;
        }

        // The id is the button's caption, set in PanelsTestSceneBuilder.BarButton, so these cases
        // must match the entries of BarButtons letter for letter. An unknown id does nothing.
        switch (sender.Id)
        {
            case "Bubble":
                panels.Bubble.PrepareController(false, [Line("completed_great"), Line("match_gravity_random"), Line("nomoves_shuffle")]);
                panels.Bubble.Show(0f);
                SetStatus("The bubble speaks three lines");
                break;
            case "Intro":
                panels.Presenter.PrepareController(IntroLevelId, _level);
                panels.Presenter.Show(_playing);
                SetStatus("The intro of level " + IntroLevelId);
                break;
            case "Pause":
                panels.Pause.Show(_paused);
                SetStatus("Paused");
                break;
            case "Won":
                // The level's last seconds, as the match records them: the share button waits for this file.
                _recorder?.RecordGif();
                panels.Completed.PrepareController(WonSkulls, WonScore, WonPointsPerCoin);
                panels.Completed.Show(_playing);
                SetStatus("Won with 3 skulls and 12500 points");
                break;
            case "Lost":
                panels.GameOver.Show(_playing);
                SetStatus("Lost");
                break;
            case "No moves":
                // Run as a routine because this panel is hidden again after a wait, not by an
                // answer.
                StartRoutine(NoMoves(panels.NoMoves));
                break;
            case "Shops":
                panels.StoreSelector.Show(_playing);
                SetStatus("Which shop?");
                break;
            case "Language":
                NextLanguage();
                break;
        }
    }

    private void OnAnswered(OptionPanelControllerBase sender, int result)
    {
        SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} answered {1}", sender.Node.Name, result));
        // Only answer 2 from the pause, game-over or intro panel opens the shop. The same number
        // from the won panel or the shop chooser just appears in the status line.
        if (_store is not null && SceneFlowManager.Instance is { } flow && result == 2
            && (sender is MatchPausePanelController or MatchGameOverPanelController or MatchTargetPresenterController))
        {
            StartRoutine(flow.LoadAdditiveScene(_store));
        }
    }

    private IEnumerator NoMoves(MatchNoMovesPanelController panel)
    {
        SetStatus("No moves: shuffling");
        panel.Show(_playing);
        yield return new Engine.Routines.WaitForSeconds(2f);
        panel.Hide();
    }

    private void NextLanguage()
    {
        if (GameLinks.Device is not { } device)
        {
            return;
        }

        // Steps to the next enum value and wraps to English once the value is not defined. This
        // relies on consecutive language ids: a gap would send the cycle back to English early.
        var next = device.Data.LocalizationId + 1;
        if (!Enum.IsDefined(next))
        {
            next = LocalizationLanguages.English;
        }

        device.ChangeLocalization(next, true);
        SetStatus("Language: " + next);
    }

    private Message Line(string id) => new(1.6f) { Text = Host.DataAssets.Find<LocalizationTextSetup>(id) };

    private void SetStatus(string text)
    {
        if (_status is not null)
        {
            _status.Text = text;
        }
    }
}
