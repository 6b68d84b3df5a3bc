namespace Engine.Maths;

/// <summary>A rectangle of whole pixels: its corner (x, y) and its size.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;

    public int YMax => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public override string ToString() => $"({X}, {Y}, {Width} x {Height})";
}
