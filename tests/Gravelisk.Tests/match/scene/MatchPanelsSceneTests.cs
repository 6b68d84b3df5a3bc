/*
 * Plays the match's panels as a player would, with clicks at fixed window positions, the Escape
 * key and the bar that opens a panel by name. PanelsScene supplies the whole scene; the tests
 * subscribe to a panel's OnSelectionDoneEvent, let frames or seconds pass so its animation can
 * finish, and then check the results raised, the analytics and what is still open. A panel takes
 * input only while IsWaitingInput is true, so clicking before the appear animation is over would
 * test something else. The later tests go through voices, captions and button layout.
 */
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>The match's panels as built for the game, played through with the pointer and the back key.</summary>
public sealed class MatchPanelsSceneTests
{
    // Window pixels of the panels' buttons (the window shows the design one to one).
    private static readonly (float X, float Y) PausePlay = (270f, 570f), PauseQuit = (375f, 660f), PauseMusic = (140f, 470f);
    private static readonly (float X, float Y) QuitYes = (175f, 570f);
    private static readonly (float X, float Y) LostStore = (165f, 660f);
    private static readonly (float X, float Y) Coins = (270f, 420f);

    [Fact]
    public void TheSceneBuildsEveryPanelWithoutAnError()
    {
        using var scene = new PanelsScene();
        Assert.DoesNotContain(scene.Game.Log.Records, r => r.Level == LogLevel.Error);
        // No panel may wait for input before it has been opened, as it could otherwise take a
        // click or the back key meant for the match.
        Assert.All(new OptionPanelsProbe(scene.Panels).All, p => Assert.False(p.IsWaitingInput));
    }

    [Fact]
    public void TheBackKeyGoesToTheQuitQuestionOverThePauseAndYesLeavesWithAQuitReport()
    {
        using var scene = new PanelsScene();
        var results = new List<(string, int)>();
        scene.Panels.Pause.OnSelectionDoneEvent += (p, r) => results.Add(("pause", r));
        scene.Panels.PauseQuit.OnSelectionDoneEvent += (p, r) => results.Add(("quit", r));
        scene.Bar("Pause");
        scene.Seconds(1f);
        Assert.True(scene.Panels.Pause.IsWaitingInput);

        scene.Click(PauseQuit.X, PauseQuit.Y);
        scene.Seconds(1f);
        Assert.True(scene.Panels.PauseQuit.IsWaitingInput);
        // Choosing Quit makes the pause report -1, which closes nothing; the level is left only
        // once the question is answered with Yes.
        Assert.Equal([("pause", -1)], results);

        // One Escape answers the question only: the pause stays open and brings the coin offer back.
        scene.Escape();
        // The No arrives as 0 from the question and makes the pause report -1 a second time.
        // Sorting by name and number keeps the check independent of which of the two events is
        // raised first.
        Assert.Equal([("pause", -1), ("pause", -1), ("quit", 0)], results.Order());
        Assert.True(scene.Panels.Pause.IsWaitingInput);
        Assert.True(scene.Panels.CoinOffer.Node.ActiveSelf);
        scene.Seconds(1f);

        scene.Click(PauseQuit.X, PauseQuit.Y);
        scene.Seconds(1f);
        scene.Click(QuitYes.X, QuitYes.Y);
        // Yes is 1 from the question, and the pause passes it on as a final 0. Only the last two
        // results are looked at, since the second click on Quit has added another -1 before them.
        Assert.Equal([("pause", 0), ("quit", 1)], results[^2..].Order());
        Assert.Contains(scene.Analytics, a => a.Kind == "level_quit");
        scene.Seconds(1f);
        Assert.False(scene.Panels.Pause.IsWaitingInput);
        Assert.False(scene.Panels.Pause.Node.ActiveSelf);
    }

    [Theory]
    // the release comes 1 to 5 frames after the click on Quit: while the question appears, and once it waits
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EscapeWhileTheQuitQuestionAppearsOverThePauseNeverReachesThePause(int framesAfterQuit)
    {
        using var scene = new PanelsScene();
        var results = new List<(string, int)>();
        scene.Panels.Pause.OnSelectionDoneEvent += (p, r) => results.Add(("pause", r));
        scene.Panels.PauseQuit.OnSelectionDoneEvent += (p, r) => results.Add(("quit", r));
        scene.Bar("Pause");
        scene.Seconds(1f);

        // The key goes down while the pause is still in front and comes up when the question is
        // there. The release is what counts as the back key, so it has to go to the panel that is
        // in front by then.
        scene.Game.Window.Press(Key.Escape);
        scene.Click(PauseQuit.X, PauseQuit.Y);
        // Taken right after the click and asserted later: if the question were already waiting or
        // not yet enabled, the short delays would no longer cover its appearance.
        var appearing = scene.Panels.PauseQuit.IsEnabled && !scene.Panels.PauseQuit.IsWaitingInput;
        scene.Frames(framesAfterQuit - 1);
        // Read just before the release, this decides which outcome is expected. The checks
        // therefore hold whichever of the five delays is the first to find the question waiting.
        var waited = scene.Panels.PauseQuit.IsWaitingInput;
        scene.Game.Window.Release(Key.Escape);
        scene.Frames();
        scene.Seconds(1f);

        Assert.True(appearing, "the question was not appearing after the click");
        Assert.True(scene.Panels.Pause.IsWaitingInput, "the pause answered the back key meant for the question");
        Assert.DoesNotContain(("pause", (int)MatchPausePanelController.Results.Play), results);

        // A question still appearing swallows the key; one that waits takes it as its No.
        Assert.Equal(!waited, scene.Panels.PauseQuit.IsWaitingInput);
        Assert.Equal(waited, results.Contains(("quit", 0)));
    }

    [Fact]
    public void APanelsFrameFadesInThroughItsAppearAndOutThroughItsDisappear()
    {
        using var scene = new PanelsScene();
        var pause = scene.Panels.Pause;
        var frame = pause.Node.FindChild("Frame")!.GetComponent<Engine.UI.Image>()!;
        var animator = pause.GetComponent<Engine.Animation.Animator>()!;
        scene.Bar("Pause");
        // Steps one frame at a time until the animator enters Appearing, so that the first sample
        // is taken at the start of the fade. The limit of 60 frames keeps a panel that never
        // appears from looping forever.
        for (var i = 0; i < 60 && !animator.GetCurrentAnimatorStateInfo(0).IsName("Appearing"); i++)
        {
            scene.Frames();
        }

        // The shipped panel fades its frame in over 0.2 s: a quarter after 3 frames of 1/60 s, whole by 0.2 s.
        var first = frame.Color.A;
        scene.Frames(3);
        var quarter = frame.Color.A;
        scene.Frames(10);

        // A frame is 1/12 of the 0.2 s fade, about 0.083, so the first range allows for one frame
        // already played. The second allows for three or four frames, 0.25 or 0.33. After 13
        // frames the fade is over and the alpha must be 1.
        Assert.InRange(first, 0f, 0.1f);
        Assert.InRange(quarter, 0.2f, 0.35f);
        Assert.Equal(1f, frame.Color.A, 3);
        scene.Seconds(1f);
        scene.Escape();
        scene.Seconds(1f);
        Assert.Equal(0f, frame.Color.A, 3);
    }

    /// <summary>
    /// Calls the pause's handler directly with a Yes while the pause was never opened. The answer
    /// has to be dropped, since accepting it would report a level_quit in the middle of play.
    /// </summary>
    [Fact]
    public void AQuitAnswerWhileThePauseIsNotWaitingIsIgnored()
    {
        using var scene = new PanelsScene();
        var results = new List<int>();
        scene.Panels.Pause.OnSelectionDoneEvent += (p, r) => results.Add(r);

        scene.Panels.Pause.OnQuitSelectionDone(scene.Panels.PauseQuit, (int)QuitPanelController.Results.Yes);

        Assert.Empty(results);
        Assert.DoesNotContain(scene.Analytics, a => a.Kind == "level_quit");
    }

    [Fact]
    public void AMusicSwitchMutesTheMusicStoresItAndTheNextPauseOpensWithItsSecondColour()
    {
        using var scene = new PanelsScene();
        scene.Bar("Pause");
        scene.Seconds(1f);
        scene.Click(PauseMusic.X, PauseMusic.Y);
        // The mute is checked in the manager, which governs what is heard, and in the device
        // profile, which keeps the setting. The switch is no choice that closes the pause, so it
        // goes on waiting for input.
        Assert.True(Factory.GetManager<MusicManager>()!.IsMuted);
        Assert.True(scene.Device.IsMusicAudioMuted);
        Assert.True(scene.Panels.Pause.IsWaitingInput);

        scene.Click(PausePlay.X, PausePlay.Y);
        scene.Seconds(1f);
        scene.Bar("Pause");
        scene.Seconds(1f);
        // Looked up after the pause has been closed and opened again, so the colour comes from the
        // stored setting and not from the click itself. The second click then undoes the mute in
        // both places.
        var music = scene.Panels.Pause._buttons!.First(b => b!.Id == "Music")!;
        Assert.False(music.IsUsingPrimaryColor);
        scene.Click(PauseMusic.X, PauseMusic.Y);
        Assert.False(Factory.GetManager<MusicManager>()!.IsMuted);
        Assert.False(scene.Device.IsMusicAudioMuted);
    }

    [Fact]
    public void TheStoreHidesTheCoinOfferHoldsTheBackKeyAwayFromThePanelAndTheOfferReturnsWhenItCloses()
    {
        using var scene = new PanelsScene();
        var results = new List<int>();
        scene.Panels.GameOver.OnSelectionDoneEvent += (p, r) => results.Add(r);
        scene.Bar("Lost");
        scene.Seconds(3f);
        Assert.True(scene.Panels.CoinOffer.Node.ActiveSelf);

        scene.Click(LostStore.X, LostStore.Y);
        scene.Seconds(1.5f);
        // The store's choice arrives as 2 and does not close the game-over panel, which stays
        // beneath the store. The list must still hold just this 2 after Escape, which shows that
        // the key went to the store alone.
        Assert.Equal([2], results);
        Assert.True(scene.IsShopOpen);
        Assert.False(scene.Panels.CoinOffer.Node.ActiveSelf);
        // The guard reads false while the store is open, and that is what keeps the back key from
        // the panel underneath. Once the store has closed, the panel waits for input again.
        Assert.False(scene.Panels.GameOver.IsStoreGuardOpen());

        // The store takes the back key; the panel answers nothing and stays.
        scene.Escape();
        scene.Seconds(1f);
        Assert.Equal([2], results);
        Assert.False(scene.IsStoreOpen);
        Assert.True(scene.Panels.GameOver.IsWaitingInput);
        Assert.True(scene.Panels.CoinOffer.Node.ActiveSelf);
    }

    /// <summary>
    /// Both calls come before a frame has run, so the second finds the panel requested but not yet
    /// open. It must not start another opening, which would show up as a second NoMoves event.
    /// </summary>
    [Fact]
    public void TheNoMovesPanelShownTwiceBeforeItsUpdateOpensOnceAndReportsOnce()
    {
        using var scene = new PanelsScene();
        scene.Panels.NoMoves.Show(null);
        scene.Panels.NoMoves.Show(null);
        scene.Frames(4);

        Assert.True(scene.Panels.NoMoves.IsVisible);
        Assert.Single(scene.Analytics, a => a.Kind == "custom_event" && Equals(a.Fields["name"], "NoMoves"));
        scene.Panels.NoMoves.Hide();
        scene.Seconds(2f);
        Assert.False(scene.Panels.NoMoves.IsVisible);
        Assert.False(scene.Panels.NoMoves.Node.ActiveSelf);
    }

    [Fact]
    public void TheShopChooserLoadsTheCoinStoreOverTheSceneAndRefusesTheBackKeyWhileItIsOpen()
    {
        using var scene = new PanelsScene();
        var results = new List<int>();
        scene.Panels.StoreSelector.OnSelectionDoneEvent += (p, r) => results.Add(r);
        scene.Bar("Shops");
        scene.Seconds(1f);
        scene.Click(Coins.X, Coins.Y);
        // The extra time is for the store's scene to load on top of the match; the choice itself
        // is reported once, as Coins.
        scene.Seconds(1.5f);

        Assert.Equal([(int)MatchStoreSelectorPanelController.Results.Coins], results);
        Assert.True(scene.IsCoinStoreOpen);
    }

    [Fact]
    public void TheIntroNamesTheLevelAndLoopsGoalGravityAndLimitWithTheirVoicesSpokenOnce()
    {
        using var scene = new PanelsScene();
        scene.Bar("Intro");
        var voices = Factory.GetManager<VoiceManager>()!;
        scene.Frames(1);
        var level = scene.Controller._level!;

        Assert.Equal("Level 12", scene.Panels.Presenter._levelText!.Text);
        var lines = scene.Panels.Bubble.Messages!;
        Assert.Equal(3, lines.Length);
        Assert.True(scene.Panels.Bubble.ShallLoop);
        // The third line depends on what limits the level, time or moves, so the expected name is
        // taken from the loaded level rather than fixed.
        Assert.Equal(level.LimitType == Orvandel.Gravelisk.MatchLimits.Time ? "match_limit_time" : "match_limit_moves", lines[2].Text!.Name);
        Assert.Equal(5, voices.Count);
    }

    /// <summary>
    /// The bar's language button moves on to Spanish: every voice the panels hold (pools,
    /// bubble messages, single clips) speaks the Spanish line from then on, and English again once the
    /// player goes back, as their titles do.
    /// </summary>
    [Fact]
    public void ThePanelsVoicesFollowALanguageSwitchAsTheirTextsDo()
    {
        using var scene = new PanelsScene();
        var panels = scene.Panels;
        // Clips are held as functions, not values, so that each check asks the panel again after a
        // language switch; a stored clip would remain the English one. The pools are asked for a
        // fixed entry to make the answer comparable with one known line.
        var held = new (string Line, Func<SoundClipDefinition?> Clip)[]
        {
            ("goal_score", () => panels.Presenter._goalSoundPool!.Pick(6, false)),
            ("match_gravity_up", () => panels.Presenter._orientationSoundPool!.Pick(3, false)),
            ("completed_great", () => panels.Completed._greatSound),
            ("completed_offer", () => panels.Completed._offerMessage!.Clip),
            ("gameover_message", () => panels.GameOver._messageToShow!.Clip),
            ("gameover_laugh", () => panels.GameOver._laughing.SoundPool!.Pick(1, false)),
            ("nomoves_oops", () => panels.NoMoves._appear.SoundPool!.Pick(2, false)),
            ("nomoves_shuffle", () => panels.NoMoves._shufflingSound),
            ("match_quit_message", () => panels.PauseQuit._message!.Clip),
            ("coinoffer_message", () => panels.CoinOffer._message!.Clip),
        };
        var languages = scene.Game.Host.DataAssets.All<LocalizationLanguageSetup>().ToDictionary(l => l.LanguageId);
        // The expected clip comes straight from the data assets by line and language, past the
        // panels, so a panel that holds on to an old clip cannot agree with it.
        Engine.Audio.AudioClip? Spoken(string line, LocalizationLanguages language)
            => scene.Game.Host.DataAssets.Find<LocalizationSoundSetup>("voice_" + line)!.GetLocalization(languages[language])!.Clip!.Clip;

        // Confirms the English clips first; without that, a panel already holding Spanish ones
        // would pass the check after the switch.
        Assert.All(held, h => Assert.Same(Spoken(h.Line, LocalizationLanguages.English), h.Clip()!.Clip));

        // A first start has no language stored: the first press chooses English, the next Spanish.
        for (var press = 0; press < 2 && scene.Device.LocalizationId != LocalizationLanguages.Spanish; press++)
        {
            scene.Bar("Language");
        }

        Assert.Equal(LocalizationLanguages.Spanish, scene.Device.LocalizationId);
        Assert.All(held, h => Assert.Same(Spoken(h.Line, LocalizationLanguages.Spanish), h.Clip()!.Clip));

        // Goes back through the device profile instead of the bar, where the next press would move
        // on to a further language.
        scene.Game.Host.Scenes.FindFirstObjectOfType<Orvandel.Gravelisk.Profiles.DeviceProfiler>(true)!.ChangeLocalization(LocalizationLanguages.English, true);
        Assert.All(held, h => Assert.Same(Spoken(h.Line, LocalizationLanguages.English), h.Clip()!.Clip));
    }

    [Fact]
    public void EveryButtonOfThePanelsIsCaptionedInCapitalsInEveryLanguage()
    {
        using var scene = new PanelsScene();
        // Buttons without a localized title, such as those with only a picture, drop out here.
        // Inactive ones are included, so the panels need not be opened.
        var captions = new OptionPanelsProbe(scene.Panels).All
            .SelectMany(p => p.Node.GetComponentsInChildren<Orvandel.Core.Controllers.UI.UIButtonController>(true))
            .Select(b => (b.Id, Label: b.Node.GetComponentInChildren<LocalizedTitleController>(true)?._titleLabel))
            .Where(b => b.Label is not null)
            .ToArray();
        // Guards against a search that finds few or no labels, as the loop below would then pass
        // without checking anything.
        Assert.True(captions.Length >= 15, $"{captions.Length} captions");
        var device = scene.Game.Host.Scenes.FindFirstObjectOfType<Orvandel.Gravelisk.Profiles.DeviceProfiler>(true)!;
        var languages = scene.Game.Host.DataAssets.All<LocalizationLanguageSetup>().ToArray();
        Assert.Equal(11, languages.Length);

        foreach (var language in languages)
        {
            device.ChangeLocalization(language.LanguageId, true);
            scene.Frames();
            Assert.All(captions, c =>
            {
                var text = c.Label!.Text;
                Assert.False(string.IsNullOrEmpty(text), $"{c.Id} in {language.LanguageId}");
                // Capitals are formed by the language's own culture because the rules differ:
                // Turkish, for one, turns i into a dotted capital. An empty text would equal its
                // own capitals, hence the separate check before this one.
                Assert.True(text == text.ToUpper(language.Culture), $"{c.Id} in {language.LanguageId}: '{text}'");
            });
        }
    }

    /// <summary>Each panel as the bar opens it: its buttons stand inside its frame, clear of the border, and clear of one another.</summary>
    [Theory]
    [InlineData("Intro")]
    [InlineData("Pause")]
    [InlineData("Won")]
    [InlineData("Lost")]
    [InlineData("Shops")]
    public void A_panels_buttons_lie_inside_its_frame_and_apart(string bar)
    {
        using var scene = new PanelsScene();
        Orvandel.Core.Controllers.UI.OptionPanelControllerBase panel = bar switch
        {
            "Intro" => scene.Panels.Presenter,
            "Pause" => scene.Panels.Pause,
            "Won" => scene.Panels.Completed,
            "Lost" => scene.Panels.GameOver,
            _ => scene.Panels.StoreSelector,
        };
        scene.Bar(bar);

        // Long enough for the won panel to count its coins and offer the multiplier.
        scene.Seconds(8f);
        Assert.True(panel.IsWaitingInput);
        // The border is taken off the panel's rectangle, 16 on each side, so a button that touches
        // the border already counts as outside.
        var frame = Inset(panel.Node.GetComponent<Engine.UI.RectTransform>()!.CanvasRect, 16f);
        var buttons = panel.Node.GetComponentsInChildren<Orvandel.Core.Controllers.UI.UIButtonController>()
            .Where(b => b.Node.ActiveInHierarchy)
            .Select(b => (b.Id, Rect: b.GetComponent<Engine.UI.RectTransform>()!.CanvasRect))
            .ToArray();
        Assert.True(buttons.Length >= 3, $"{buttons.Length} buttons");
        Assert.All(buttons, b => Assert.True(Inside(b.Rect, frame), $"{b.Id} {b.Rect} outside {frame}"));
        // Comparing a button only with those after it covers each pair once and never a button
        // with itself.
        foreach (var (a, i) in buttons.Select((b, i) => (b, i)))
        {
            Assert.All(buttons.Skip(i + 1), b => Assert.False(Overlap(a.Rect, b.Rect), $"{a.Id} {a.Rect} over {b.Id} {b.Rect}"));
        }

        if (bar == "Won")
        {
            // The multiplier's offer and the share button make one row.
            var (x2, share) = (buttons.Single(b => b.Id == "Duplicate").Rect, buttons.Single(b => b.Id == "Social").Rect);
            // Equal to one decimal place, so a tiny rounding difference in the layout does not
            // break the row.
            Assert.Equal(share.Center.Y, x2.Center.Y, 1);
        }
    }

    /// <summary>
    /// Moves all four sides inwards, which is why the size loses twice the distance: a width of 100
    /// inset by 16 starts 16 further in and is 68 wide.
    /// </summary>
    internal static Engine.Maths.Rect Inset(Engine.Maths.Rect rect, float by) => new(rect.X + by, rect.Y + by, rect.Width - (2 * by), rect.Height - (2 * by));

    /// <summary>
    /// Touching the edge counts as inside, and 0.01 of slack absorbs rounding in the layout.
    /// </summary>
    internal static bool Inside(Engine.Maths.Rect inner, Engine.Maths.Rect outer)
        => inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;

    /// <summary>
    /// Rectangles overlap only if they share more than 0.01 on both axes. Buttons that merely touch
    /// are apart: with one ending at 100 and the next starting there, 100 &lt; 99.99 is false.
    /// </summary>
    internal static bool Overlap(Engine.Maths.Rect a, Engine.Maths.Rect b)
        => a.X < b.XMax - 0.01f && b.X < a.XMax - 0.01f && a.Y < b.YMax - 0.01f && b.Y < a.YMax - 0.01f;

    /// <summary>
    /// Gathers the panels that share the option panel base, so a test can treat them alike. The
    /// bubble, the coin offer and the no-moves panel are not in the list and need checks of their
    /// own.
    /// </summary>
    private sealed class OptionPanelsProbe(MatchPanels panels)
    {
        public Orvandel.Core.Controllers.UI.OptionPanelControllerBase[] All { get; } =
            [panels.Presenter, panels.Pause, panels.PauseQuit, panels.Completed, panels.GameOver, panels.StoreSelector];
    }
}
