namespace Engine.UI;

/// <summary>
/// Where a component stands front to back: its canvas's rank (overlay over camera canvases, then sorting
/// layer, order and creation) and its path of sibling indices in the canvas, later in drawing being nearer.
/// </summary>
internal readonly record struct UiFrontKey(int Group, float Depth, int Layer, int Order, int CanvasId, int[] Path);
