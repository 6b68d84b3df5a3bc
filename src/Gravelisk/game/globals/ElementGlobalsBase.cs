using Engine.Objects;
using Orvandel.Core;

namespace Orvandel.Gravelisk;

/// <summary>
/// What the four families of element globals share: the points a piece of the kind is worth, and the check
/// that a new piece's own id or kind, fixed in its template, agrees with the record.
/// </summary>
public abstract class ElementGlobalsBase<TSceneObject> : PrefabGlobalsBase<TSceneObject>
    where TSceneObject : SceneObjectBase
{
    internal int _score;

    protected ElementGlobalsBase()
    {
    }

    protected ElementGlobalsBase(Template? prefab, int score)
        : base(prefab) => Score = score;

    public int Score
    {
        get => _score;
        set => _score = Math.Max(0, value);
    }

    /// <summary>A mismatch is reported and does not stop the piece: it keeps its own value and takes the record's points and colours.</summary>
    protected static void ReportMismatch<TValue>(TSceneObject instance, TValue own, TValue expected, string message)
        where TValue : notnull
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!EqualityComparer<TValue>.Default.Equals(own, expected))
        {
            GameException.LogException(instance, true, "argument", message, own, instance.GetType().Name, expected);
        }
    }
}
