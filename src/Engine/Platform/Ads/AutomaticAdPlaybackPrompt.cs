namespace Engine.Platform.Ads;

/// <summary>Plays every video to its end, in real time: the stand-in's answer until the in-window overlay exists.</summary>
public sealed class AutomaticAdPlaybackPrompt : IAdPlaybackPrompt
{
    public async Task<AdShowResult> PlayAsync(AdPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(playback);
        await Task.Delay(playback.Length).ConfigureAwait(false);
        return AdShowResult.Finished;
    }
}
