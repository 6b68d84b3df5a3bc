using Engine.Platform.Dialogs;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;

namespace Gravelisk.Tests.Scenes;

/// <summary>The game rig's way to the scenes over the root scene: opened through the scene flow as the game opens them, and the stand-ins' windows over them.</summary>
internal static class OverlayScenes
{
    /// <summary>Loads the scene over the root scene and runs until its controller has had its first frames.</summary>
    public static T Open<T>(this GameRig rig, string sceneName)
        where T : SceneControllerBase
    {
        var flow = SceneFlowManager.Instance ?? throw new InvalidOperationException("No scene flow.");
        flow.StartRoutine(flow.LoadAdditiveScene(new SceneToLoad(sceneName)));
        rig.RunUntil(() => rig.Find<T>() is not null && flow.SceneBeingLoaded == SceneFlowManager.LoadingSceneTypes.None, what: $"'{sceneName}' never opened");
        rig.Frames(2);
        return rig.Find<T>()!;
    }

    public static bool IsLoaded(this GameRig rig, string sceneName) => rig.Host.Scenes.GetSceneByName(sceneName).IsLoaded;

    /// <summary>Runs until the scene has gone.</summary>
    public static void RunUntilClosed(this GameRig rig, string sceneName) => rig.RunUntil(() => !rig.IsLoaded(sceneName), what: $"'{sceneName}' never closed");

    /// <summary>The stand-ins' window open in front, once it has opened.</summary>
    public static DialogOverlay Window(this GameRig rig)
    {
        DialogOverlay? Open() => rig.Host.Scenes.Persistent.Roots.Select(root => root.GetComponent<DialogOverlay>()).LastOrDefault(window => window is { IsOpen: true });
        rig.RunUntil(() => Open() is not null, what: "no window opened");
        return Open()!;
    }

    /// <summary>Presses the window's button with that caption.</summary>
    public static void Press(this GameRig rig, DialogOverlay window, string caption)
        => rig.Click(window.Buttons.First(b => b.Node.GetComponentInChildren<Label>()?.Text == caption));

    /// <summary>How many lines of the log hold the text.</summary>
    public static int Count(this GameRig rig, string text) => rig.Lines.Count(line => line.Contains(text, StringComparison.Ordinal));
}
