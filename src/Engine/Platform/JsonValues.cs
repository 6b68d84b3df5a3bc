using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Platform;

/// <summary>Plain values (texts, numbers, booleans, maps, lists) to JSON nodes and back, keeping their JSON types.</summary>
public static class JsonValues
{
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string text => JsonValue.Create(text),
        bool flag => JsonValue.Create(flag),
        int number => JsonValue.Create(number),
        long number => JsonValue.Create(number),
        float number => JsonValue.Create((double)number),
        double number => JsonValue.Create(number),
        decimal number => JsonValue.Create(number),
        IDictionary map => ToObject(map),
        IEnumerable list => ToArray(list),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    /// <summary>A text is a string, a whole number a long, another number a double, an object a dictionary, an array a list.</summary>
    public static object? FromNode(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject map:
                var result = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (key, child) in map)
                {
                    result[key] = FromNode(child);
                }

                return result;
            case JsonArray array:
                return array.Select(FromNode).ToList();
            case JsonValue value:
                return value.GetValueKind() switch
                {
                    JsonValueKind.String => value.GetValue<string>(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => Number(value.ToJsonString()),
                    _ => null,
                };
            default:
                return null;
        }
    }

    /// <summary>A whole number is a long whatever it was made from; any other is a double.</summary>
    private static object Number(string text)
        => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole) ? (object)whole : double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static JsonObject ToObject(IDictionary map)
    {
        var result = new JsonObject();
        foreach (DictionaryEntry entry in map)
        {
            result[Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty] = ToNode(entry.Value);
        }

        return result;
    }

    private static JsonArray ToArray(IEnumerable list)
    {
        var result = new JsonArray();
        foreach (var item in list)
        {
            result.Add(ToNode(item));
        }

        return result;
    }
}
