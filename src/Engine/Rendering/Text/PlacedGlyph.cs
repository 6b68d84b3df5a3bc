namespace Engine.Rendering.Text;

/// <summary>A character placed by layout: its pen position on its baseline, in the text's units, y up.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, int Line);
