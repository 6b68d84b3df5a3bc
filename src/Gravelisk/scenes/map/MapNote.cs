using System.Globalization;
using System.Text;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// A development aid: on debug builds the log tells the map's states, the window pixel of every step in view
/// while the player may choose one, and each line the map's speakers say, so that a scripted player can click
/// the steps through the window and wait for what the map does. Release builds write nothing.
/// </summary>
internal static class MapNote
{
    public static void State(SceneObjectBase context, string state, int resultCode)
    {
        if (DispatchManager.IsDebugBuild)
        {
            GameException.LogMessage(context, "Note", "The map is {0} ({1}).", state, resultCode);
        }
    }

    /// <summary>"Map steps in view: 2 at 393,743; 3 at ..." for the steps the camera shows, unlocked or not.</summary>
    public static void Steps(SceneObjectBase context, MapTrailHandler? trail, MapCameraHandler? camera)
    {
        if (!DispatchManager.IsDebugBuild || trail is null || camera?.Camera is not { } view)
        {
            return;
        }

        var text = new StringBuilder();
        foreach (var step in trail.Steps)
        {
            var pixel = view.WorldToScreenPoint(step.Transform.Position);
            if (pixel.X < 0f || pixel.Y < 0f || pixel.X > view.TargetWidth || pixel.Y > view.TargetHeight)
            {
                continue;
            }

            text.Append(text.Length == 0 ? string.Empty : "; ");
            text.Append(CultureInfo.InvariantCulture, $"{step.PositionId}{(step.IsUnlocked ? string.Empty : " locked")} at {pixel.X:0},{pixel.Y:0}");
        }

        GameException.LogMessage(context, "Note", "Map steps in view: {0}", text.ToString());
    }

    public static void Walk(SceneObjectBase context, int from, int to)
    {
        if (DispatchManager.IsDebugBuild)
        {
            GameException.LogMessage(context, "Note", "The map's marker walks from step {0} to step {1}.", from, to);
        }
    }

    public static void Line(SceneObjectBase context, MatchMessagePanelController.MessageDefinition? message)
    {
        if (DispatchManager.IsDebugBuild)
        {
            GameException.LogMessage(context, "Note", "The map's bubble says '{0}'.", message?.Text?.Name ?? "nothing");
        }
    }
}
