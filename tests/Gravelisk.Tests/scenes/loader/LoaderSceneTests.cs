/*
 * Runs real root loads through one rig and samples the loading overlay frame by frame. Both tests
 * ask for the change with Request, step frames until the overlay or the menu is there, and end on
 * the menu with the overlay gone and no unload warning logged. xUnit builds a new instance for
 * each test, so the rig serves a single test and Dispose ends it.
 */
using Engine.Logging;
using Engine.Rendering;
using Gravelisk.Tests.Game;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.LoaderScene;

namespace Gravelisk.Tests.Scenes.Loader;

/// <summary>The loading overlay over the game's own root loads, which name it in their records.</summary>
public sealed class LoaderSceneTests : IDisposable
{
    private readonly GameManagerFinalRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private bool IsOverlayLoaded => _rig.Host.Scenes.GetSceneByName(GameSceneNames.Loader).IsLoaded;

    /// <summary>
    /// Filters the rig's lines again at each enumeration, so an empty result covers everything
    /// logged up to that moment.
    /// </summary>
    private IEnumerable<string> UnloadWarnings => _rig.Lines.Where(l => l.Contains("unload loading scene", StringComparison.Ordinal) || l.Contains("not a loading scene", StringComparison.Ordinal));

    [Fact]
    public void A_root_load_shows_the_overlay_whose_skull_brightens_with_the_progress_and_leaves_none_behind()
    {
        _rig.Request("Leaving", 0);
        var colours = new List<Engine.Maths.Color>();
        var framesShown = 0;
        for (var i = 0; i < 600 && _rig.RootName != GameSceneNames.Menu; i++)
        {
            _rig.Frames();
            if (IsOverlayLoaded && _rig.Host.Scenes.FindFirstObjectOfType<GriskLoaderHandler>() is { } skull)
            {
                framesShown++;
                colours.Add(skull.GetComponent<SpriteRenderer>()!.Color);
            }
        }

        _rig.RunUntilRoot(GameSceneNames.Menu);
        _rig.Frames(3);

        // Shown over the pause before the load (0.5 s), starting from its first colour and brightening as the load builds.
        Assert.InRange(framesShown, 25, 60);
        Assert.Equal(LoaderSceneBuilder.StartColor, colours[0]);
        // Compares red alone, taken from the last frame in which the overlay was still seen.
        Assert.True(colours[^1].R > LoaderSceneBuilder.StartColor.R + 0.4f, "the skull did not brighten with the load");
        Assert.False(IsOverlayLoaded);
        Assert.Empty(UnloadWarnings);
    }

    [Fact]
    public void A_progress_that_reaches_one_asks_once_for_the_overlay_to_go()
    {
        _rig.Request("Leaving", 0);
        // The lookup after this loop relies on the controller having been found within these 60
        // frames.
        for (var i = 0; i < 60 && _rig.Host.Scenes.FindFirstObjectOfType<LoaderSceneController>() is not { IsEnabled: true }; i++)
        {
            _rig.Frames();
        }

        var loader = _rig.Host.Scenes.FindFirstObjectOfType<LoaderSceneController>()!;
        _rig.Frames(2);

        // A load that jumps to its end while the overlay waits out its pause.
        _rig.Flow._progress = 1f;
        _rig.Frames(1);
        Assert.Equal(1f, loader.Progress);
        Assert.True(loader.HasAskedToUnload);
        _rig.Frames(3);
        Assert.False(IsOverlayLoaded);

        // The real load still runs to its end, so a repeated request that logs a warning or an
        // error is caught as well.
        _rig.RunUntilRoot(GameSceneNames.Menu);
        Assert.Empty(UnloadWarnings);
        Assert.DoesNotContain(_rig.Log.Records, r => r.Level == LogLevel.Error);
    }
}
