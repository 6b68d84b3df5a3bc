/*
 * Follows the language-test scene through one full round of its languages. For each one the test
 * compares the flag, name, fonts and texts on screen with the localization setups in the host's
 * data assets, then runs exactly as many frames as the controller gives a language. The
 * controller's own index is checked on every turn, so a drift in its timing fails at the language
 * where it starts.
 */
using Engine.Logging;
using Engine.UI;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Scenes.DevTest;

namespace Gravelisk.Tests.Scenes;

/// <summary>The language-test scene headless: it walks through every language and shows what the setups prepared.</summary>
public sealed class LanguageTestSceneTests
{
    [Fact]
    public void Each_language_in_turn_shows_its_flag_its_name_and_every_text_in_its_own_font_and_case()
    {
        using var game = new GameSceneHost(LanguageTestSceneBuilder.SceneName);
        var scene = game.Host.Scenes.ActiveScene;
        var controller = scene.Roots.Select(r => r.GetComponent<LanguageTestController>()).Single(c => c is not null)!;
        var labels = controller._labels;
        var question = game.Host.DataAssets.Find<LocalizationTextSetup>(LanguageTestSceneBuilder.QuestionId)!;
        var seen = new List<LocalizationLanguages>();
        for (var index = 0; index < controller._languages.Length; index++)
        {
            var language = controller._languages[index];
            Assert.Equal(index, controller.LanguageIndex);
            seen.Add(language.LanguageId);
            Assert.Same(language.FlagImage, controller._flag!.Sprite);
            Assert.Equal(language.DisplayName, controller._languageName!.Text);
            Assert.Same(language.DefaultFont, controller._languageName.Font);
            Assert.Equal(question.GetLocalization(language)!.TextToShow, labels[0].Text);
            // Label 0 holds the question, so button i is found at label i + 1.
            for (var i = 0; i < LanguageTestSceneBuilder.ButtonIds.Length; i++)
            {
                var entry = game.Host.DataAssets.Find<LocalizationTextSetup>(LanguageTestSceneBuilder.ButtonIds[i])!.CurrentData!;
                // Upper-casing follows the language's culture: a Turkish one, for example, turns i
                // into İ, which invariant casing would not.
                Assert.Equal(entry.RawText.ToUpper(language.Culture), labels[i + 1].Text);
                Assert.Same(language.DefaultFont, labels[i + 1].Font);
            }

            game.Host.RunFrames(controller._framesPerLanguage);
        }

        // Skips the enum's lowest value, which the scene does not show; the languages must come in
        // the order of their enum values.
        Assert.Equal(Enum.GetValues<LocalizationLanguages>().Skip(1), seen);
        // After the last language the controller has wrapped round to the first.
        Assert.Equal(0, controller.LanguageIndex);
        Assert.DoesNotContain(game.Log.Records, r => r.Level != LogLevel.Information);
    }
}
