/*
 * Checks the power-ups that act without a chosen cell: the fire storm, the extension of the match
 * limit and the flip of gravity. Each is added to a PowerUpRig, run with a null target and judged
 * by its return code, by what the rig recorded as handed to the board and by the sounds and voices
 * played. One further test fires the storm inside a complete match scene and watches the draw
 * list. AddStorm builds the storm with its cloud and strike template for the tests that use the
 * smaller rig.
 */
using Engine.Animation;
using Engine.Objects;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.PowerUps;

public sealed class BoardWidePowerUpTests
{
    [Fact]
    public void A_storm_strikes_every_eligible_cell_when_there_are_fewer_than_its_targets_and_never_a_vault()
    {
        // X marks a vault. Two open cells in the first row and four in the second make six
        // eligible ones, fewer than the seven targets AddStorm asks for by default, so the wave
        // takes all six.
        using var rig = new PowerUpRig(["X..X", "....", "XXXX"]);
        var storm = AddStorm(rig, waves: 1);

        Assert.Equal(PowerUpActionBase.HandedOverCode, rig.Run(storm, null));

        Assert.Equal("1,2 1,3 2,1 2,2 2,3 2,4", TargetedPowerUpTests.Names(rig.Input.Handed.Single()));
        Assert.Equal(1, storm.WavesTaken);
        // One strike effect is used for each target, and the cloud must be off again once the
        // storm is done.
        Assert.Equal(6, storm._effectsInUse.Count);
        Assert.False(storm._animatorCloud!.Node.ActiveSelf);
    }

    [Fact]
    public void A_storm_hands_each_wave_over_after_the_last_one_was_played_out_and_a_second_storm_reuses_the_strikes()
    {
        using var rig = new PowerUpRig(["....", "....", "....", "...."]);
        var storm = AddStorm(rig, waves: 3, targets: 2);

        Assert.Equal(PowerUpActionBase.HandedOverCode, rig.Run(storm, null));
        Assert.Equal([true, true, true], rig.Input.Taken);
        // The two targets within a wave must differ; different waves may hit the same cell.
        Assert.All(rig.Input.Handed, wave => Assert.Equal(2, wave.Distinct().Count()));
        // Three waves of two targets use six strikes.
        Assert.Equal(6, storm._effectsInUse.Count);

        // The second storm again shows six strikes in use and not twelve, so those of the first
        // were given back. In use and free together still make the prepared number, so no strike
        // was created on the way or lost.
        rig.Run(storm, null);
        Assert.Equal(6, storm._effectsInUse.Count);
        Assert.Equal(FireStormPowerUpAction.PreparedStrikes, storm._effectsInUse.Count + storm._effectsFree.Count);
    }

    [Fact]
    public void A_wave_the_board_did_not_take_ends_the_storm_with_nothing_handed_over()
    {
        using var rig = new PowerUpRig(["....", "....", "...."]);
        var storm = AddStorm(rig, waves: 5);
        // The refused wave is still recorded in Handed but does not count in WavesTaken. The other
        // four waves are not tried, and the board must not be left thinking that a movement is in
        // progress.
        rig.Input.Refuse = true;

        Assert.Equal(PowerUpActionBase.NothingHandedOverCode, rig.Run(storm, null));

        Assert.Single(rig.Input.Handed);
        Assert.Equal(0, storm.WavesTaken);
        Assert.False(rig.Board.Board.IsProcessingMovement);
        Assert.Contains(rig.Board.Lines(Engine.Logging.LogLevel.Warning), l => l.Contains("Wave 1 of 'FireStormPowerUpAction' was not taken by the board; the storm ends.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(MatchLimits.Time, "time", 3)]
    [InlineData(MatchLimits.Moves, "moves", 2)]
    public void The_extension_says_its_limit_kind_extends_it_once_and_voices_it(MatchLimits kind, string text, int voiceClip)
    {
        using var rig = new PowerUpRig(["...", "...", "..."]);
        var progress = new Limit(kind);
        var sounds = PowerUpRig.Pool(3);
        var extension = rig.Add<ExtensionPowerUpAction>(e =>
        {
            (e._messageTime, e._messageMoves, e._progress, e._mainSounds) = (Gravelisk.Tests.Match.Scene.PanelsRig.Text("time", "time"), Gravelisk.Tests.Match.Scene.PanelsRig.Text("moves", "moves"), progress, sounds);
            // The panel starts with another text, so finding the name of the limit's text in it
            // proves that the run replaced it.
            e._message = Gravelisk.Tests.Match.Scene.PanelsRig.Message("placeholder");
        });
        rig.Frames();

        Assert.Equal(PowerUpActionBase.HandedOverCode, rig.Run(extension, null));

        Assert.Equal(1, progress.Extensions);
        Assert.Equal(text, extension._auxiliarMessage!.Text!.Name);
        Assert.Equal([sounds.Entries[0].Clip], rig.Sounds.Played);
        // The cases count clips from 1, hence the minus one: time is voiced by the third entry and
        // moves by the second, while the first is the plain sound for both.
        Assert.Equal([sounds.Entries[voiceClip - 1].Clip], rig.Voices.Said);
    }

    [Theory]
    [InlineData(MatchOrientations.Downwards, "down", MatchOrientations.Upwards, 3)]
    [InlineData(MatchOrientations.Upwards, "up", MatchOrientations.Downwards, 2)]
    public void The_flip_names_the_gravity_it_leaves_turns_it_and_voices_the_new_one(MatchOrientations from, string text, MatchOrientations to, int voiceClip)
    {
        using var rig = new PowerUpRig(["...", "...", "..."], orientation: from);
        var sounds = PowerUpRig.Pool(3);
        var flip = rig.Add<OrientationPowerUpAction>(o =>
        {
            (o._messageUp, o._messageDown, o._mainSounds) = (Gravelisk.Tests.Match.Scene.PanelsRig.Text("up", "up"), Gravelisk.Tests.Match.Scene.PanelsRig.Text("down", "down"), sounds);
            o._message = Gravelisk.Tests.Match.Scene.PanelsRig.Message("placeholder");
        });
        rig.Frames();
        // The starting gravity is checked first, since otherwise a rig that ignored its
        // orientation could pass for a successful flip.
        Assert.Equal(from, rig.Board.Board.Orientation);

        Assert.Equal(PowerUpActionBase.HandedOverCode, rig.Run(flip, null));

        Assert.Equal(to, rig.Board.Board.Orientation);
        // The text names the gravity being left and the voice the new one: from downwards the
        // panel says down, the board ends upwards and the third clip is spoken.
        Assert.Equal(text, flip._auxiliarMessage!.Text!.Name);
        Assert.Equal([sounds.Entries[voiceClip - 1].Clip], rig.Voices.Said);
    }

    [Fact]
    public void The_storms_strikes_are_drawn_in_the_match_only_while_they_flash()
    {
        using var rig = new Gravelisk.Tests.Match.Scene.MatchSceneRig(2);
        rig.Play();
        // Strikes are found by the start of their name, so a suffix added to a copy does not hide
        // it.
        int Strikes() => rig.Host.LastDrawList.Items.ToArray().Count(i => i.Name.StartsWith("Strike", StringComparison.Ordinal));
        Assert.Equal(0, Strikes());

        var main = rig.Host.Scenes.FindFirstObjectOfType<MatchSceneMainBehaviour>(true)!;
        var storm = main._powerUps!.Single(p => p!._primaryType == Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData.PowerUpTypes.Storm);
        // The storm is fired through the entry point the bats use, with no target cell.
        Assert.True(main.FireBatPowerUp(storm!, null));
        var most = 0;
        // The limit of 1200 frames turns a storm that never finishes into a failed check below
        // instead of an endless loop. The highest count is kept because strikes come and go
        // between frames.
        for (var frame = 0; frame < 1200 && (main.IsPowerUpUnderWay || rig.Match.Board!.IsProcessingMovement); frame++)
        {
            rig.Frames();
            most = Math.Max(most, Strikes());
        }

        Assert.False(main.IsPowerUpUnderWay);
        Assert.True(most > 0, "no strike was seen");
        // The last strikes may still be flashing when the power-up has ended, so their longest
        // duration is waited out before none may be drawn.
        rig.Seconds(FireStormPowerUpAction.MaximumStrikeSeconds);
        Assert.Equal(0, Strikes());
    }

    /// <summary>
    /// The default of seven targets exceeds the six open cells of the first test's board. The rig
    /// stays the caller's to dispose.
    /// </summary>
    internal static FireStormPowerUpAction AddStorm(PowerUpRig rig, int waves, int targets = 7)
    {
        var cloud = new SceneNode("Cloud").AddComponent<Animator>(a => a.Controller = rig.Host.DataAssets.Find<AnimatorController>("panel"));
        rig.Host.Scenes.ActiveScene.AddRoot(cloud.Node);
        // The template holds a factory, so every strike gets a node and an animator of its own.
        // Cloud and strikes borrow the controller named panel from the host's data assets.
        var strike = new Template("Strike", () =>
        {
            var node = new SceneNode("Strike");
            node.AddComponent<Animator>(a => a.Controller = rig.Host.DataAssets.Find<AnimatorController>("panel"));
            return node;
        });
        var storm = rig.Add<FireStormPowerUpAction>(s =>
        {
            (s._shakeEpicenter, s._animatorCloud, s._effectTemplate) = (rig.Shake, cloud, strike);
            (s._waveCount, s._targetCount) = (waves, targets);
        });
        rig.Frames();
        return storm;
    }

    /// <summary>
    /// Counts the calls, so a test can tell one extension from two, and answers with the limit kind
    /// it was built with.
    /// </summary>
    private sealed class Limit(MatchLimits kind) : ILimitExtensionTarget
    {
        public int Extensions { get; private set; }

        public MatchLimits LimitType => kind;

        public void ExtendLimit() => Extensions++;
    }
}
