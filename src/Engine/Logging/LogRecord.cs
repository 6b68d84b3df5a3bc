using Engine.Objects;

namespace Engine.Logging;

/// <summary>One record of the engine's log: its level, text, optional context object and exception.</summary>
public sealed record LogRecord(LogLevel Level, string Message, EngineObject? Context, Exception? Exception)
{
    /// <summary>
    /// The record as one line: "[Level] message", with the exception's type where there is one. A line break
    /// or a control character in the text is escaped, so that nothing a message carries can split a record or
    /// write to the terminal.
    /// </summary>
    public string ToLine()
    {
        var prefix = Level switch
        {
            LogLevel.Warning => "[Warning] ",
            LogLevel.Error => "[Error] ",
            _ => "[Info] ",
        };
        return Exception is null || Exception.Message == Message
            ? prefix + LogText.OneLine(Message)
            : $"{prefix}{LogText.OneLine(Message)} ({Exception.GetType().Name}: {LogText.OneLine(Exception.Message)})";
    }
}
