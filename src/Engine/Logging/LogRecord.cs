using Engine.Objects;

namespace Engine.Logging;

/// <summary>One record of the engine's log: its level, text, optional context object and exception.</summary>
public sealed record LogRecord(LogLevel Level, string Message, EngineObject? Context, Exception? Exception)
{
    /// <summary>The record as one line: "[Level] message", with the exception's type where there is one.</summary>
    public string ToLine()
    {
        var prefix = Level switch
        {
            LogLevel.Warning => "[Warning] ",
            LogLevel.Error => "[Error] ",
            _ => "[Info] ",
        };
        return Exception is null || Exception.Message == Message
            ? prefix + Message
            : $"{prefix}{Message} ({Exception.GetType().Name}: {Exception.Message})";
    }
}
