namespace Engine.Platform.Ads;

/// <summary>
/// Where the local ads service plays its "video": a full-window overlay with a countdown that takes all
/// input and ducks the music, and that runs out, is skipped or fails.
/// </summary>
public interface IAdPlaybackPrompt
{
    /// <summary>Answers once, when the video has ended; a task that never ends is an ad that never calls back.</summary>
    Task<AdShowResult> PlayAsync(AdPlayback playback);
}
