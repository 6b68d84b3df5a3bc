/*
 * Checks the picture of the boot-up scene through the shared GameSceneHost: a camera pass that
 * clears to the background colour, then an overlay pass with the title above the status line.
 */
using Engine.Rendering;
using Engine.Rendering.Text;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Orvandel.Gravelisk.Tests.Scenes;

public sealed class BootSceneTests
{
    [Fact]
    public void BootSceneClearsToTheNightAndShowsItsTwoLinesOverIt()
    {
        using var game = new GameSceneHost(BootSceneBuilder.SceneName);
        game.Host.RunFrames(40);
        var list = game.Host.LastDrawList;

        Assert.Equal(["Camera", "(overlay)"], list.Passes.ToArray().Select(p => p.Name));
        Assert.Equal(BootSceneBuilder.Background, list.Passes[0].Background);
        // Index 1 is the overlay, as the pass names checked above establish.
        var lines = list.ItemsOf(list.Passes[1]).ToArray();
        Assert.Equal(["Title", "Status"], lines.Select(l => l.Name));
        Assert.Equal(BootSceneBuilder.GameName, lines[0].Text);
        Assert.Matches(@"^Frame \d+\.\d ms  ·  \d+ objects registered$", lines[1].Text);
        Assert.All(lines, l => Assert.Equal(DrawMaterial.SdfText, l.Material));
        // The title must come from a ScreenText component.
        Assert.IsType<ScreenText>(lines[0].Source);
    }
}
