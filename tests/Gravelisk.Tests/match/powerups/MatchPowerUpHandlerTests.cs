/*
 * Tests the match's power-up button through clicks, direct calls and frames on a headless UI.
 * ButtonRig builds a bomb button in a group, ties it to a player profile and a ScriptedAction, and
 * counts the request and end events. A click only asks for the power-up; FirePowerUp then takes
 * the unit and starts the action. The action's routine needs frames to finish, so tests run frames
 * before they read the result code, the stock or the label.
 */
using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Gravelisk.Tests.Match.Scene;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MatchScene;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Match.PowerUps;

public sealed class MatchPowerUpHandlerTests
{
    /// <summary>
    /// Both the spot where the rig places the button and the spot the tests click; the two must
    /// stay equal or the clicks miss.
    /// </summary>
    private static readonly Vector2 ButtonAt = new(100f, 100f);

    [Fact]
    public void Pressing_asks_once_firing_takes_the_unit_and_a_press_while_it_runs_is_ignored()
    {
        using var rig = new ButtonRig(stock: 1);
        rig.Button.SetInteraction(ActivationStates.On);
        Assert.True(rig.Wrapper.IsInteractable);

        rig.Ui.Click(ButtonAt);
        Assert.Equal(1, rig.Requests);
        // The press itself turns the button off, before anything is fired, so a second click
        // cannot ask twice.
        Assert.False(rig.Wrapper.IsInteractable);

        rig.Button.FirePowerUp(null, false);
        Assert.True(rig.Button.IsPowerUpBeingExecuted);
        Assert.Equal("0", rig.Count.Text);
        // Forced back on so that the wrapper's own state cannot stop the second click. The request
        // count staying at 1 then shows that the running shot blocks it.
        rig.Wrapper.IsInteractable = true;
        rig.Ui.Click(ButtonAt);
        Assert.Equal(1, rig.Requests);

        // The action waits one frame before it finishes; the remaining frames leave room for the
        // end event and the button's update.
        rig.Ui.Framework.Frames(15);
        Assert.Equal(1, rig.Ended);
        Assert.False(rig.Button.IsPowerUpBeingExecuted);
        Assert.Equal(0, rig.Player.GetPowerUpStock(PowerUpTypes.Bomb));
        Assert.False(rig.Wrapper.IsInteractable);
    }

    [Theory]
    // A unit the button took comes back when the action gave the board nothing; a bat's free shot takes and gives nothing.
    [InlineData(false, false, 2, 1)]
    [InlineData(false, true, 1, 0)]
    [InlineData(true, false, 2, 1)]
    [InlineData(true, true, 2, 0)]
    public void The_stock_after_a_shot_depends_on_who_paid_and_whether_the_board_got_cells(bool skipStock, bool handsOver, byte stockAfter, int code)
    {
        using var rig = new ButtonRig(stock: 2, handsOver: handsOver);

        // With a stock of 2, a paid shot that hands nothing over goes 2, 1, 2 and ends with code
        // 1, while a paid shot that hands cells over stays at 1 with code 0. With skipStock the
        // stock stays 2 either way. The code follows handsOver alone.
        rig.Button.FirePowerUp(null, skipStock);
        rig.Ui.Framework.Frames(15);

        Assert.Equal(1, rig.Ended);
        Assert.Equal(code, rig.Button.LastResultCode);
        Assert.Equal(stockAfter, rig.Player.GetPowerUpStock(PowerUpTypes.Bomb));
        Assert.Equal(stockAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Count.Text);
    }

    [Fact]
    public void A_stock_change_elsewhere_shows_within_a_frame_but_makes_the_button_pressable_only_when_allowed()
    {
        using var rig = new ButtonRig(stock: 0);
        Assert.False(rig.Wrapper.IsInteractable);

        rig.Player.IncreasePowerUpStock(PowerUpTypes.Bomb, 1);
        rig.Ui.Framework.Frames();
        Assert.Equal("1", rig.Count.Text);
        // The label follows the profile from 0 to 1, but new stock alone does not enable a button
        // that has not been switched on.
        Assert.False(rig.Wrapper.IsInteractable);

        rig.Button.SetInteraction(ActivationStates.On);
        Assert.True(rig.Wrapper.IsInteractable);
        rig.Player.IncreasePowerUpStock(PowerUpTypes.Bomb, 1);
        rig.Ui.Framework.Frames();
        Assert.Equal("2", rig.Count.Text);
        Assert.True(rig.Wrapper.IsInteractable);
    }

    [Fact]
    public void The_secondary_type_shows_its_own_picture_and_stock_and_the_primary_comes_back()
    {
        using var rig = new ButtonRig(stock: 3, secondary: PowerUpTypes.Time);
        var primary = rig.Image.Sprite;

        rig.Button.Prepare(true);
        Assert.Equal(PowerUpTypes.Time, rig.Button.ActiveType);
        Assert.Same(rig.Alternative, rig.Image.Sprite);
        // The rig sets a stock for Bomb only, so Time shows 0 and cannot be pressed.
        Assert.Equal("0", rig.Count.Text);
        Assert.False(rig.Wrapper.IsInteractable);

        rig.Button.Prepare(false);
        Assert.Same(primary, rig.Image.Sprite);
        Assert.Equal("3", rig.Count.Text);
        // Going back to a type with units in stock enables the button here without a call to
        // SetInteraction.
        Assert.True(rig.Wrapper.IsInteractable);
    }

    [Fact]
    public void A_press_while_the_buttons_group_is_off_is_ignored()
    {
        using var rig = new ButtonRig(stock: 1);
        rig.Button.SetInteraction(ActivationStates.On);
        // Switched off after the button was allowed, so it is the group's state that has to stop
        // the click.
        rig.Group.IsEnabled = false;

        rig.Ui.Click(ButtonAt);

        Assert.Equal(0, rig.Requests);
    }

    /// <summary>A bomb button in a group with a scripted action, and the player's profile.</summary>
    private sealed class ButtonRig : IDisposable
    {
        public ButtonRig(byte stock, bool handsOver = true, PowerUpTypes secondary = PowerUpTypes.Bomb)
        {
            Panels = new PanelsRig();
            var (bubble, _) = Panels.Bubble();
            Player = PowerUpRig.AddPlayer(Ui.Framework.Host);
            Ui.Framework.Frames();
            // Set after a frame has run with the profiler in the scene, and before the handler
            // exists, so the handler starts with this stock.
            Player.SetPowerUpStock(PowerUpTypes.Bomb, stock);

            Group = Ui.Group("PowerUps");
            Wrapper = Ui.Button(Group, "Bomb", ButtonAt, Engine.Maths.Color.White);
            Count = Wrapper.Node.AddChild("Count").AddComponent<Label>();
            var actionNode = new SceneNode("Action");
            actionNode.AddComponent<ScriptedAction>(a => (a._messagePanel, a.HandsOver) = (bubble, handsOver));
            Ui.Framework.Host.Scenes.ActiveScene.AddRoot(actionNode);
            Image = Wrapper.Node.GetComponent<Image>()!;
            // Must be in place before the handler is added: this is the picture the handler
            // returns to when the primary type is prepared again.
            Image.Sprite = new Engine.Rendering.Sprite("primary", Ui.Framework.Host.Rendering.CreateTexture(2, 2), new Engine.Maths.Rect(0, 0, 1, 1), Vector2.Zero, 1f);
            Alternative = new Engine.Rendering.Sprite("alternative", Ui.Framework.Host.Rendering.CreateTexture(2, 2), new Engine.Maths.Rect(0, 0, 2, 2), Vector2.Zero, 1f);
            Button = Wrapper.Node.AddComponent<MatchPowerUpHandler>(b =>
            {
                (b._primaryType, b._secondaryType) = (PowerUpTypes.Bomb, secondary);
                (b._countTextField, b._powerButton, b._action, b._alternativeImage) = (Count, Wrapper, actionNode.GetComponent<ScriptedAction>(), Alternative);
            });
            // Subscribed before the first frames run, so no event raised during start-up would be
            // missed by the counts.
            Button.OnPowerUpRequestedEvent += _ => Requests++;
            Button.OnPowerUpEndedEvent += _ => Ended++;
            Ui.Framework.Frames(2);
        }

        public PanelsRig Panels { get; }

        public Gravelisk.Tests.Core.UI.UiFramework Ui => Panels.Ui;

        public PlayerProfiler.PlayerProfilerData Player { get; }

        public UIGroupController Group { get; }

        public UIButtonController Wrapper { get; }

        public Label Count { get; }

        public Image Image { get; }

        public Engine.Rendering.Sprite Alternative { get; }

        public MatchPowerUpHandler Button { get; }

        public int Requests { get; private set; }

        public int Ended { get; private set; }

        public void Dispose() => Panels.Dispose();
    }

    /// <summary>An action that gives the board its cells, or none, a frame after it starts.</summary>
    private sealed class ScriptedAction : PowerUpActionBase
    {
        public bool HandsOver { get; set; }

        /// <summary>
        /// Needs no target, which lets the tests fire it with a null cell.
        /// </summary>
        public override bool IsTargetBased => false;

        public override bool IsBoardAffectedWhenFired => true;

        protected override bool IsTargetCellValid(BoardCellHandler target) => true;

        protected override IEnumerator OnExecutingPowerUp(BoardCellHandler? targetCell)
        {
            // Keeps the action running past the call that starts it, so a test can see
            // IsPowerUpBeingExecuted set and try a click meanwhile.
            yield return null;
            // Decides the outcome: true ends the shot with code 0 and keeps the unit spent, false
            // ends it with code 1 and a paid unit comes back.
            HasHandedOver = HandsOver;
        }
    }
}
