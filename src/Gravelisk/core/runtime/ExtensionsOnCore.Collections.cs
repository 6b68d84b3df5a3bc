namespace Orvandel.Core;

/// <summary>List editing with logged range and null checks: a bad position is logged and leaves the list as it was.</summary>
public static partial class ExtensionsOnCore
{
    public static readonly string ElementDescription = "element";

    public static readonly string NoInfoProvidedParameter = "no info provided";

    /// <summary>The list's count; without a list, 0 when it counts as empty, else -1.</summary>
    public static int GetElementCount<T>(this ICollection<T>? list, bool treatNullCollectionAsEmpty)
        => list?.Count ?? (treatNullCollectionAsEmpty ? 0 : -1);

    public static void CheckPosition<T>(this IList<T>? list, int position, string? message)
        => IsPositionValid(list, position, message);

    public static T? GetElement<T>(this IList<T>? list, int position, string? elementTitle = null)
    {
        var message = Format("The position provided for the {0} to fetch is invalid", Title(elementTitle));
        return IsPositionValid(list, position, message) ? list![position] : default;
    }

    /// <summary>Appends the element, logging first when it is missing or already present (it is appended all the same).</summary>
    public static void AddElement<T>(this IList<T>? list, T? element, string? elementTitle = null, string? parameter = null)
    {
        if (list is null)
        {
            return;
        }

        var title = Title(elementTitle);
        if (element is null)
        {
            GameException.LogException(true, "null argument", "The {0} to add cannot be null.", title);
        }
        else if (list.Contains(element))
        {
            GameException.LogException(true, "argument", "The {0} being added is already present: {1}.", title, FormatParameter(parameter, NoInfoProvidedParameter));
        }

        list.Add(element!);
    }

    /// <summary>Removes the first element equal to the given one; whether one was removed.</summary>
    public static bool RemoveElement<T>(this IList<T>? list, T? element, string? elementTitle = null)
    {
        if (element is null)
        {
            GameException.LogException(true, "null argument", "Cannot remove a null {0} from the collection of levels.", Title(elementTitle));
        }

        return list is not null && list.Remove(element!);
    }

    public static void RemoveElement<T>(this IList<T>? list, int position, string? elementTitle = null)
    {
        var message = Format("The index provided for the {0} to remove is invalid", Title(elementTitle));
        if (IsPositionValid(list, position, message))
        {
            list!.RemoveAt(position);
        }
    }

    public static void ReplaceElement<T>(this IList<T>? list, int position, T? newElement, string? elementTitle = null)
    {
        var message = Format("The index provided for the {0} to replace is invalid", Title(elementTitle));
        if (!IsPositionValid(list, position, message))
        {
            return;
        }

        list!.RemoveAt(position);
        if (list.Count > 0 && list.Count >= position)
        {
            list.Insert(position, newElement!);
        }
        else
        {
            list.AddElement(newElement);
        }
    }

    public static void RepositionElement<T>(this IList<T>? list, int oldPosition, int newPosition, string? elementTitle = null)
    {
        var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "The new position provided for the {0} at position {1} is invalid", Title(elementTitle), oldPosition);
        if (!IsPositionValid(list, newPosition, message))
        {
            return;
        }

        // A bad old position is logged by the fetch and, like a bad new one, leaves the list as it was:
        // going on would move the element type's default into the list.
        if (!IsPositionValid(list, oldPosition, Format("The position provided for the {0} to fetch is invalid", ElementDescription)))
        {
            return;
        }

        var items = list!;
        var element = items.GetElement(oldPosition);
        items.RemoveElement(element);
        if (newPosition < items.Count)
        {
            items.Insert(newPosition, element!);
        }
        else
        {
            items.AddElement(element);
        }
    }

    /// <summary>Sets the position to the new one kept within 0 and the last position (-1 for an empty list and a position of 0 or more).</summary>
    public static void SetPosition<T>(this ICollection<T>? list, ref int currentPosition, int newPosition)
    {
        var count = list.GetElementCount(true);
        currentPosition = newPosition < 0 ? 0 : newPosition > count - 1 ? count - 1 : newPosition;
    }

    private static bool IsPositionValid<T>(IList<T>? list, int position, string? message)
    {
        var count = list.GetElementCount(true);
        if (position >= 0 && position < count)
        {
            return true;
        }

        GameException.LogException(true, "argument", "{0}: {1} (count: {2}).", message, position, count);
        return false;
    }

    private static string Title(string? elementTitle) => FormatParameter(elementTitle, ElementDescription);

    private static string Format(string format, string title) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, title);
}
