/*
 * Records each play and answers it at once with the oldest queued result, or leaves its task open
 * until End completes it.
 */
namespace Engine.Platform.Ads;

/// <summary>The "video" of tests: ends with the queued results, or stays open until the test ends it.</summary>
public sealed class ScriptedAdPlaybackPrompt : IAdPlaybackPrompt
{
    private readonly Queue<AdShowResult> _results = new();
    private TaskCompletionSource<AdShowResult>? _open;

    public List<AdPlayback> Played { get; } = [];

    public bool IsOpen => _open is not null;

    /// <summary>
    /// Results queued while a video is open go to later plays and don't end that one.
    /// </summary>
    public void Enqueue(params AdShowResult[] results)
    {
        foreach (var result in results)
        {
            _results.Enqueue(result);
        }
    }

    public void End(AdShowResult result)
    {
        var open = _open ?? throw new InvalidOperationException("No video is playing.");
        // Cleared before completing, since continuations can run inside SetResult and start
        // another video, whose open task must be kept.
        _open = null;
        open.SetResult(result);
    }

    public Task<AdShowResult> PlayAsync(AdPlayback playback)
    {
        Played.Add(playback);
        if (_results.TryDequeue(out var result))
        {
            return Task.FromResult(result);
        }

        _open = new TaskCompletionSource<AdShowResult>();
        return _open.Task;
    }
}
