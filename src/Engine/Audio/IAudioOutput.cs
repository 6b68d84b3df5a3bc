namespace Engine.Audio;

/// <summary>Where the mixer's output goes: a sound device, or nothing but a buffer.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Starts pulling from <paramref name="renderer"/>; false (or an exception) when there is no device.</summary>
    bool Open(AudioRenderer renderer);

    /// <summary>Once per frame on the main thread, after the frame's changes have reached the mixer.</summary>
    void OnFrame(double realDeltaSeconds);
}
