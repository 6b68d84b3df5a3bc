using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Platform;

/// <summary>A log of records, one JSON object per line, appended from any thread; none on disk without a path.</summary>
public sealed class JsonLinesFile
{
    private readonly Lock _lock = new();

    public JsonLinesFile(string? path) => Path = string.IsNullOrEmpty(path) ? null : path;

    public string? Path { get; }

    /// <summary>Appends one record; a failing disk only loses the line, never the caller's call.</summary>
    public bool Append(JsonObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (Path is null)
        {
            return false;
        }

        var line = record.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) + "\n";
        lock (_lock)
        {
            try
            {
                var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                File.AppendAllText(Path, line);
                return true;
            }
            catch (IOException)
            {
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return false;
            }
        }
    }
}
