namespace Engine.Rendering;

/// <summary>How an item's colour meets what is already drawn; every colour is premultiplied by its alpha.</summary>
public enum DrawBlend
{
    /// <summary>Over: the source covers what lies under it by its alpha.</summary>
    Alpha = 0,

    /// <summary>Added: the source brightens what lies under it and covers nothing (particles, glows).</summary>
    Additive = 1,
}
