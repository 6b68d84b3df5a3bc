namespace Engine.Hosting;

/// <summary>Where an asynchronous read of pixels stands.</summary>
public enum ReadBackStatus
{
    Pending = 0,
    Done = 1,
    Failed = 2,
}
