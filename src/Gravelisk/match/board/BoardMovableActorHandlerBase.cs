using Engine.Maths;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A piece that moves from cell to cell: a coloured item or an ingredient. Its globals give it its points and colours.</summary>
public abstract class BoardMovableActorHandlerBase : BoardActorHandlerBase
{
    internal int _id;

    /// <summary>The item's colour id (the same ids as the bombs' colours), or the ingredient's id; fixed in the template.</summary>
    public int Id => _id;

    public int Points { get; set; }

    public Color MainColor { get; set; }

    public Color OutlineColor { get; set; }
}
