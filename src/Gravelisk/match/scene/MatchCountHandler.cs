namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>One on-screen counter of the match. The board fills its <see cref="ElementAmount"/> records.</summary>
public partial class MatchCountHandler
{
    /// <summary>One tracked board element of a processed move: what kind of content, which id, how many, and their points.</summary>
    public struct ElementAmount
    {
        internal Type _type;
        internal int _id;
        internal int _count;
        internal int _points;

        /// <summary>Both the count and the points take the count: the end-of-level bonus relies on that, so the fourth argument is not read.</summary>
        public ElementAmount(Type type, int id, int count, int points)
        {
            _ = points;
            _type = type;
            _id = id;
            _count = Math.Max(count, 0);
            _points = Math.Max(count, 0);
        }

        /// <summary>The tag of the score entry, which adds every destroyed content's points.</summary>
        public static Type ScoreType => typeof(long);

        public readonly Type Type => _type;

        public readonly int Id => _id;

        public int Count
        {
            readonly get => _count;
            set => _count = Math.Max(value, 0);
        }

        public int Points
        {
            readonly get => _points;
            set => _points = Math.Max(value, 0);
        }

        public readonly bool IsScore => _type == ScoreType;
    }
}
