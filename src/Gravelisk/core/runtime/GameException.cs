/*
 * Builds log lines with a game name, keyword and optional scene, and sends them to the engine's
 * log or, when there is none, to standard error. The constructors and the Log methods lead to the
 * three-argument FormatMessage, after Fill has put in parameters where there are some.
 * LogException wraps the line in a new GameException for WriteException, whereas LogMessage and
 * LogWarning pass plain text to Write. Scene names are read through the DispatchManager, so
 * building a line on a worker thread can include a short wait.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;

namespace Orvandel.Core;

/// <summary>
/// The framework's exception type and its logging facade. Messages and warnings are written only on
/// debug builds; exceptions in every build, as exception records that are never thrown. Every line reads
/// "[game: keyword (scene)] message", the scene being that of the context component.
/// </summary>
public class GameException : Exception
{
    /// <summary>
    /// The slots are game name, keyword, scene part and text. The scene part brings its own leading
    /// space and brackets, so "[Game: operation (Menu)] text" becomes "[Game: operation] text"
    /// without a scene.
    /// </summary>
    public const string LineFormat = "[{0}: {1}{2}] {3}";

    /// <summary>How long a worker waits for the main thread to read a scene name before it logs without it.</summary>
    internal const int SceneLookupTimeoutMilliseconds = 250;

    /// <summary>
    /// The line is built before the base constructor runs, so the scene name is the one found at
    /// construction, not at the time of logging.
    /// </summary>
    public GameException(EngineObject? context, string keyword, string? message)
        : base(FormatMessage(context, keyword, message))
    {
    }

    public GameException(EngineObject? context, string keyword, string? messageFormat, params string[] parameters)
        : base(FormatMessage(context, keyword, messageFormat, parameters))
    {
    }

    public GameException(EngineObject? context, string keyword, string? messageFormat, params object?[] parameters)
        : base(FormatMessage(context, keyword, messageFormat, parameters))
    {
    }

    /// <summary>
    /// The message is used as written here, with no placeholders filled. A single argument typed as
    /// an exception after the message binds to this overload rather than to the params ones, so it
    /// becomes the inner exception and not the value of {0}.
    /// </summary>
    public GameException(EngineObject? context, string keyword, string? message, Exception? innerException)
        : base(FormatMessage(context, keyword, message), innerException)
    {
    }

    /// <summary>
    /// The cast selects the overloads that take a context; a bare null would also fit a string
    /// keyword.
    /// </summary>
    public GameException(string keyword, string? message)
        : this((EngineObject?)null, keyword, message)
    {
    }

    public GameException(string keyword, string? messageFormat, params string[] parameters)
        : this((EngineObject?)null, keyword, messageFormat, parameters)
    {
    }

    public GameException(string keyword, string? messageFormat, params object?[] parameters)
        : this((EngineObject?)null, keyword, messageFormat, parameters)
    {
    }

    public GameException(string keyword, string? message, Exception? innerException)
        : this((EngineObject?)null, keyword, message, innerException)
    {
    }

    public static void LogException(EngineObject? context, bool doStopExecution, string keyword, string? message)
        => WriteException(new GameException(context, keyword, message), context, doStopExecution);

    public static void LogException(EngineObject? context, bool doStopExecution, string keyword, string? messageFormat, params string[] parameters)
        => WriteException(new GameException(context, keyword, messageFormat, parameters), context, doStopExecution);

    public static void LogException(EngineObject? context, bool doStopExecution, string keyword, string? messageFormat, params object?[] parameters)
        => WriteException(new GameException(context, keyword, messageFormat, parameters), context, doStopExecution);

    public static void LogException(EngineObject? context, bool doStopExecution, string keyword, string? message, Exception? innerException)
        => WriteException(new GameException(context, keyword, message, innerException), context, doStopExecution);

    /// <summary>The one overload with the stop flag last; callers rely on that order.</summary>
    public static void LogException(string keyword, string? message, bool doStopExecution)
        => WriteException(new GameException(keyword, message), null, doStopExecution);

    /// <summary>
    /// String arguments select this overload, as in ToByteFromHex; other types, such as the two
    /// integer lengths in GetMaskedArray, select the object version below.
    /// </summary>
    public static void LogException(bool doStopExecution, string keyword, string? messageFormat, params string[] parameters)
        => WriteException(new GameException(keyword, messageFormat, parameters), null, doStopExecution);

    public static void LogException(bool doStopExecution, string keyword, string? messageFormat, params object?[] parameters)
        => WriteException(new GameException(keyword, messageFormat, parameters), null, doStopExecution);

    public static void LogException(bool doStopExecution, string keyword, string? message, Exception? innerException)
        => WriteException(new GameException(keyword, message, innerException), null, doStopExecution);

    public static void LogMessage(EngineObject? context, string keyword, string? message)
    {
        // The check comes before formatting, so other builds also skip the scene lookup and its
        // possible wait.
        if (DispatchManager.IsDebugBuild)
        {
            Write(LogLevel.Information, FormatMessage(context, keyword, message), context);
        }
    }

    public static void LogMessage(EngineObject? context, string keyword, string? messageFormat, params string[] parameters)
    {
        if (DispatchManager.IsDebugBuild)
        {
            Write(LogLevel.Information, FormatMessage(context, keyword, messageFormat, parameters), context);
        }
    }

    public static void LogMessage(EngineObject? context, string keyword, string? messageFormat, params object?[] parameters)
    {
        if (DispatchManager.IsDebugBuild)
        {
            Write(LogLevel.Information, FormatMessage(context, keyword, messageFormat, parameters), context);
        }
    }

    public static void LogMessage(string keyword, string? message) => LogMessage((EngineObject?)null, keyword, message);

    public static void LogMessage(string keyword, string? messageFormat, params string[] parameters) => LogMessage((EngineObject?)null, keyword, messageFormat, parameters);

    public static void LogMessage(string keyword, string? messageFormat, params object?[] parameters) => LogMessage((EngineObject?)null, keyword, messageFormat, parameters);

    /// <summary>
    /// Warnings have no free keyword: the text from PriorityKeyword takes its place in the line.
    /// </summary>
    public static void LogWarning(EngineObject? context, PriorityLevels priority, string? message)
    {
        if (DispatchManager.IsDebugBuild)
        {
            Write(LogLevel.Warning, FormatMessage(context, PriorityKeyword(priority), message), context);
        }
    }

    public static void LogWarning(EngineObject? context, PriorityLevels priority, string? messageFormat, params string[] parameters)
    {
        if (DispatchManager.IsDebugBuild)
        {
            Write(LogLevel.Warning, FormatMessage(context, PriorityKeyword(priority), messageFormat, parameters), context);
        }
    }

    public static void LogWarning(EngineObject? context, PriorityLevels priority, string? messageFormat, params object?[] parameters)
    {
        if (DispatchManager.IsDebugBuild)
        {
            Write(LogLevel.Warning, FormatMessage(context, PriorityKeyword(priority), messageFormat, parameters), context);
        }
    }

    public static void LogWarning(PriorityLevels priority, string? message) => LogWarning((EngineObject?)null, priority, message);

    public static void LogWarning(PriorityLevels priority, string? messageFormat, params string[] parameters) => LogWarning((EngineObject?)null, priority, messageFormat, parameters);

    public static void LogWarning(PriorityLevels priority, string? messageFormat, params object?[] parameters) => LogWarning((EngineObject?)null, priority, messageFormat, parameters);

    internal static string FormatMessage(EngineObject? context, string? keyword, string? message)
    {
        var sceneName = LookUpSceneName(context);
        var scenePart = string.IsNullOrEmpty(sceneName) ? string.Empty : string.Format(CultureInfo.InvariantCulture, " ({0})", sceneName);
        var text = string.IsNullOrEmpty(message) ? "<no message>" : message;
        // The text goes in as an argument and not as part of the format, so braces inside it are
        // printed unchanged and cannot cause a format error.
        return string.Format(CultureInfo.InvariantCulture, LineFormat, GameName(), keyword ?? string.Empty, scenePart, text);
    }

    /// <summary>
    /// The string array is passed on as an object array, which array covariance allows; Fill only
    /// reads it, so no element of another type is stored there.
    /// </summary>
    internal static string FormatMessage(EngineObject? context, string? keyword, string? messageFormat, params string[] parameters)
        => FormatMessage(context, keyword, Fill(messageFormat, parameters));

    internal static string FormatMessage(EngineObject? context, string? keyword, string? messageFormat, params object?[] parameters)
        => FormatMessage(context, keyword, Fill(messageFormat, parameters));

    /// <summary>
    /// A defined value gives its name followed by "Priority"; an undefined one gives its number, so
    /// 42 becomes "42 Priority".
    /// </summary>
    internal static string PriorityKeyword(PriorityLevels priority)
    {
        try
        {
            var name = Enum.IsDefined(priority) ? priority.ToString() : ((int)priority).ToString(CultureInfo.InvariantCulture);
            return string.Format(CultureInfo.InvariantCulture, "{0} Priority", name);
        }
        catch (FormatException)
        {
            return "Unknown Priority";
        }
    }

    /// <summary>
    /// The fallback name lets a line be built while no main manager exists.
    /// </summary>
    private static string GameName()
    {
        var main = MainManager.Instance;
        return EngineObject.Exists(main) ? main.GameName : "Game";
    }

    /// <summary>
    /// The scene of a context component, read on the main thread. A worker waits for the main thread's
    /// dispatch only briefly, so a log call cannot hang while the main thread is not pumping.
    /// </summary>
    private static string? LookUpSceneName(EngineObject? context)
    {
        // Null and engine objects that are not components end here, and their lines carry no scene
        // part.
        if (context is not Component component)
        {
            return null;
        }

        var dispatcher = Factory.GetManager<DispatchManager>();
        if (dispatcher is null)
        {
            return null;
        }

        // Each lookup has its own result object. If the read runs only after the wait has ended,
        // it writes to an object that is no longer consulted, and the line goes out without a
        // scene.
        var result = new SceneNameLookup();
        dispatcher.Enqueue(() => result.Read(component), SceneLookupTimeoutMilliseconds);
        return result.Name;
    }

    private static string? Fill(string? format, object?[]? parameters)
    {
        // Without parameters the format is returned untouched, so doubled braces stay doubled.
        // With 8 and 16, "{0} != {1}" becomes "8 != 16"; with 8 alone, formatting fails and the
        // text stays as written.
        if (string.IsNullOrEmpty(format) || parameters is null || parameters.Length == 0)
        {
            return format;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, parameters);
        }
        catch (FormatException)
        {
            // A placeholder without a parameter: keep the format as written rather than lose the line.
            return format;
        }
    }

    private static void WriteException(GameException exception, EngineObject? context, bool doStopExecution)
    {
        var log = EngineHost.Current?.Log;
        if (log is not null)
        {
            log.Exception(exception, context);
        }
        else
        {
            Console.Error.WriteLine("[Error] " + exception.Message);
        }

        // The pause comes after writing, so the record is handed over before execution stops. It
        // is requested with or without an engine log.
        if (doStopExecution)
        {
            EngineLog.PauseExecution();
        }
    }

    /// <summary>
    /// Only Warning is told apart; other levels go out as information. On standard error the line
    /// carries no level at all.
    /// </summary>
    private static void Write(LogLevel level, string line, EngineObject? context)
    {
        var log = EngineHost.Current?.Log;
        if (log is null)
        {
            Console.Error.WriteLine(line);
            return;
        }

        if (level == LogLevel.Warning)
        {
            log.Warning(line, context);
        }
        else
        {
            log.Info(line, context);
        }
    }

    /// <summary>
    /// Carries the name from the thread that runs the dispatched read to the thread that logs. The
    /// field is volatile so that the logging thread sees the written value.
    /// </summary>
    private sealed class SceneNameLookup
    {
        private volatile string? _name;

        public string? Name => _name;

        public void Read(Component component)
        {
            try
            {
                // The order matters: the component is checked before its node is touched, and the
                // node before its scene. An empty scene name leaves the result null.
                if (EngineObject.Exists(component) && EngineObject.Exists(component.Node) && component.Node.Scene is { } scene && !string.IsNullOrEmpty(scene.Name))
                {
                    _name = scene.Name;
                }
            }
            catch (InvalidOperationException)
            {
                // A failed read of this kind costs only the scene part; the exception does not
                // reach the dispatcher.
                _name = null;
            }
        }
    }
}
