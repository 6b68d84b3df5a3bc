/*
 * Checks the boss on the map through its colours, its lines in the bubble and the lightning that
 * strikes it. The level ids and the just-moved-up flag given to the rig choose the case: 19 to 20
 * makes the boss speak, 20 to 21 has it struck, and without the flag it only takes its colours.
 * SecondsUntil steps frames and gives the time a condition took, while Runs records the bubble
 * over a stretch of time. The last test uses a bare framework host to see a boss that fails its
 * creation check.
 */
using Engine.Animation;
using Engine.Logging;
using Engine.Rendering;
using Gravelisk.Tests.Core;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>The boss on its step: its look by the highest level, its line when its level has just been unlocked, the lightning when just beaten.</summary>
public sealed class MapBossHandlerTests
{
    [Fact]
    public void When_its_level_has_just_been_unlocked_the_boss_speaks_after_a_second_and_a_quarter_with_its_head_and_no_line_cuts_another()
    {
        using var rig = new MapSceneRig(maximumLevelId: 20, currentLevelId: 19, hasJustMovedOneLevelUp: true);
        var boss = rig.Boss;
        var bossLine = boss._message!.Text!.CurrentData!.TextToShow;
        var unlockLine = rig.Behaviour._levelUnlockedMessage!.Text!.CurrentData!.TextToShow;

        var spoke = rig.SecondsUntil(() => rig.BubbleText.Length > 0, 3f);
        Assert.InRange(spoke, 1.1f, 1.4f);
        Assert.Equal(bossLine, rig.BubbleText);
        Assert.True(boss._headToShow!.Node.ActiveSelf);
        Assert.Equal(boss.ActiveColor, boss.GetComponent<SpriteRenderer>()!.Color);

        // Each line stays for its whole time: the host's waited for the boss's (and the coin offer's, the
        // first of a run, may come between), and the boss gives the bubble its head back.
        var runs = Runs(rig, 14f);
        Assert.Equal(bossLine, runs[0].Text);
        // The slack of 0.05 s is three frames; it covers the part of the line that had passed
        // before sampling began.
        Assert.True(runs[0].Seconds >= MapSceneBuilder.BossLineSeconds - 0.05f);
        // Single also shows that no other line broke in, since a line interrupted and then resumed
        // would make two runs.
        var unlock = Assert.Single(runs, r => r.Text == unlockLine);
        Assert.True(unlock.Seconds >= rig.Behaviour._levelUnlockedMessage.Duration - 0.05f);
        Assert.False(unlock.BossHead);
    }

    /// <summary>The bubble's texts one after another with how long each stayed, and whether the boss's head showed with it.</summary>
    private static List<(string Text, float Seconds, bool BossHead)> Runs(MapSceneRig rig, float seconds)
    {
        var runs = new List<(string Text, float Seconds, bool BossHead)>();
        var head = rig.Boss._headToShow!;
        // At 60 frames a second, 14 seconds give 840 samples, each read before its step so that
        // the frame already on show counts.
        for (var i = 0; i < seconds * 60f; i++)
        {
            var text = rig.BubbleText;
            // An empty text matches no branch and closes nothing, so the same line before and
            // after a gap is one run; only a different line between them starts another.
            if (runs.Count > 0 && runs[^1].Text == text)
            {
                runs[^1] = (text, runs[^1].Seconds + (1f / 60f), runs[^1].BossHead);
            }
            else if (text.Length > 0)
            {
                // The head is read as the line comes up and then carried along, so a later change
                // within the run is not seen.
                runs.Add((text, 1f / 60f, head.Node.ActiveSelf));
            }

            rig.Frames();
        }

        return runs;
    }

    [Fact]
    public void Just_beaten_the_boss_is_struck_by_lightning_with_thunder_turns_grey_with_smoke_and_cries_out()
    {
        using var rig = new MapSceneRig(maximumLevelId: 21, currentLevelId: 20, hasJustMovedOneLevelUp: true);
        var boss = rig.Boss;
        // Fetched beforehand so that the sound can be recognised in the sound manager's queue
        // while the frames run.
        var thunder = boss._flash.SoundPool!.Pick(1, false);
        var queue = Factory.GetManager<SoundManager>()!._soundsToPlay!;
        var thunderAt = -1f;
        var frames = 0;

        // The condition doubles as a probe: each call counts a frame, and the first one that finds
        // the thunder queued notes its time as frames / 60.
        var flash = rig.SecondsUntil(() =>
        {
            if (thunderAt < 0f && queue.Contains(thunder))
            {
                thunderAt = frames / 60f;
            }

            frames++;
            return boss._lightning!.GetCurrentAnimatorStateInfo(0).IsName("Flash");
        }, 3f);
        Assert.InRange(flash, 1.4f, 1.65f);
        rig.SecondsUntil(() => thunderAt >= 0f || queue.Contains(thunder), 0.1f);
        // The smoke marks the moment of turning grey, so the colour is checked in that same frame.
        var grey = rig.SecondsUntil(() => boss._smoke!.Node.ActiveSelf, 1f);
        Assert.InRange(grey, 0.15f, 0.35f);
        Assert.Equal(boss.InactiveColor, boss.GetComponent<SpriteRenderer>()!.Color);

        rig.SecondsUntil(() => rig.BubbleText.Length > 0, 1.5f);
        Assert.Equal(boss._ouch!.Text!.CurrentData!.TextToShow, rig.BubbleText);
        // The bubble is read at one moment only, so the log is searched as well for the line that
        // belongs to unlocking.
        Assert.DoesNotContain(rig.Game.Log.Records, r => r.Message.Contains(boss._message!.Text!.CurrentData!.TextToShow, StringComparison.Ordinal));
    }

    /// <summary>
    /// A highest level of 25 lies past the boss's own level and 5 lies before it.
    /// </summary>
    [Theory]
    [InlineData(25, 20, true)]
    [InlineData(5, 3, false)]
    public void Without_the_flag_a_beaten_boss_is_grey_with_smoke_at_once_and_an_unbeaten_one_keeps_its_colours_both_silent(int maximum, int current, bool beaten)
    {
        using var rig = new MapSceneRig(maximumLevelId: maximum, currentLevelId: current);
        rig.Frames(3);
        var boss = rig.Boss;

        Assert.Equal(beaten, boss._smoke!.Node.ActiveSelf);
        Assert.Equal(beaten ? boss.InactiveColor : boss.ActiveColor, boss.GetComponent<SpriteRenderer>()!.Color);
        // The head is a sprite of its own and has to take the colour along with the body.
        Assert.Equal(beaten ? boss.InactiveColor : boss.ActiveColor, boss._childHead!.EyesOpenedSprite!.Color);
        // Three seconds go well past the 1.1 to 1.4 at which an unlocked boss speaks, so the
        // silence is not just an early look.
        rig.Seconds(3f);
        Assert.Equal(string.Empty, rig.BubbleText);
    }

    [Fact]
    public void A_boss_missing_a_reference_is_told_once_and_runs_none_of_its_rules_so_the_objects_after_it_still_update()
    {
        using var framework = new FrameworkHost();

        // With a match profile to read, only the creation check keeps the boss's rules from running.
        framework.Add<MatchProfiler>("MatchProfile");
        // Marker and body are supplied and the animator is left out, so the animator is the
        // reference reported.
        var marker = framework.Add<SpriteRenderer>("Marker");
        var body = framework.Add<SpriteRenderer>("Body");
        framework.Add<MapBossHandler>("Boss", b =>
        {
            b._player = marker;
            b._sprites = [body];
        });
        var after = framework.Add<ProbeEntity>("After");
        framework.Frames(10);

        Assert.Single(framework.AllLines, l => l.Contains("No animator assigned to the boss 'MapBossHandler' for the lightning effect.", StringComparison.Ordinal));
        // The failed check may raise a GameException; any other kind would mean a rule had run
        // into the missing reference.
        Assert.DoesNotContain(framework.Log.Records, r => r.Exception is not null and not GameException);
        // Nine updates in ten frames leaves one frame for the probe to start.
        Assert.True(after.Journal.Count("entity:update") >= 9);
    }
}
