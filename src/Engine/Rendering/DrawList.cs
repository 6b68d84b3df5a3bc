using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// What one frame (or one on-demand camera render) draws: passes in order, each with its items in draw
/// order, each item with its quads. Built by the engine from the scene, reused from frame to frame so
/// building it allocates nothing once the lists have grown, and handed to the back end.
/// </summary>
public sealed class DrawList
{
    private DrawPass[] _passes = new DrawPass[4];
    private DrawItem[] _items = new DrawItem[256];
    private DrawQuad[] _quads = new DrawQuad[1024];
    private PostEffectSettings[] _effects = new PostEffectSettings[8];
    private int _passCount;
    private int _itemCount;
    private int _quadCount;
    private int _effectCount;
    private int _passStart;
    private int _passEffectStart;
    private DrawPass _openPass;
    private bool _passOpen;
    private DrawItem _openItem;
    private bool _itemOpen;

    public ReadOnlySpan<DrawPass> Passes => _passes.AsSpan(0, _passCount);

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _itemCount);

    public ReadOnlySpan<DrawQuad> Quads => _quads.AsSpan(0, _quadCount);

    public ReadOnlySpan<PostEffectSettings> Effects => _effects.AsSpan(0, _effectCount);

    public int QuadCount => _quadCount;

    /// <summary>The camera of the pass being built, or none (the overlay, or no pass open).</summary>
    internal Camera? OpenPassCamera => _passOpen ? _openPass.Camera : null;

    public ReadOnlySpan<DrawItem> ItemsOf(in DrawPass pass) => _items.AsSpan(pass.FirstItem, pass.ItemCount);

    public ReadOnlySpan<DrawQuad> QuadsOf(in DrawItem item) => _quads.AsSpan(item.FirstQuad, item.QuadCount);

    public ReadOnlySpan<PostEffectSettings> EffectsOf(in DrawPass pass) => _effects.AsSpan(pass.FirstEffect, pass.EffectCount);

    /// <summary>The draw calls of every pass's items (post-processing's full-screen quads not counted).</summary>
    public int DrawCallCount
    {
        get
        {
            var count = 0;
            foreach (ref readonly var pass in Passes)
            {
                count += DrawCallsOf(pass);
            }

            return count;
        }
    }

    /// <summary>How many draw calls the back end makes for a pass's items: one more wherever the next item cannot join the batch.</summary>
    public int DrawCallsOf(in DrawPass pass)
    {
        var items = ItemsOf(pass);
        var count = items.Length == 0 ? 0 : 1;
        for (var i = 1; i < items.Length; i++)
        {
            if (!SameBatch(items[i - 1], items[i]))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Whether two items in a row draw in one batch: same texture, same shading, same blend (and for text, same style).</summary>
    public static bool SameBatch(in DrawItem previous, in DrawItem next) =>
        ReferenceEquals(previous.Texture, next.Texture) && previous.Material == next.Material && previous.Blend == next.Blend && previous.Style == next.Style;

    /// <summary>The items of every pass whose source node has this name, in draw order (for tests).</summary>
    public List<DrawItem> FindItems(string sourceName)
    {
        var found = new List<DrawItem>();
        foreach (var item in Items)
        {
            if (item.Source.Name == sourceName)
            {
                found.Add(item);
            }
        }

        return found;
    }

    public void Clear()
    {
        // The slots are reused, not freed: a slot past the next frame's count would otherwise keep its old
        // source, texture and camera (a whole unloaded scene) alive for as long as no frame draws that many.
        Array.Clear(_passes, 0, _passCount);
        Array.Clear(_items, 0, _itemCount);
        _openPass = default;
        _openItem = default;
        _passCount = 0;
        _itemCount = 0;
        _quadCount = 0;
        _effectCount = 0;
        _passOpen = false;
        _itemOpen = false;
    }

    internal void BeginPass(Camera? camera, RenderTarget? target, int targetWidth, int targetHeight, RectInt viewport, CameraClearFlags clear, Color background)
    {
        _passStart = _itemCount;
        _passEffectStart = _effectCount;
        _openPass = new DrawPass(camera, target, targetWidth, targetHeight, viewport, clear, background, _itemCount, 0, _effectCount, 0);
        _passOpen = true;
    }

    internal void AddEffect(in PostEffectSettings effect)
    {
        Grow(ref _effects, _effectCount + 1);
        _effects[_effectCount++] = effect;
    }

    internal void EndPass()
    {
        if (!_passOpen)
        {
            return;
        }

        Grow(ref _passes, _passCount + 1);
        _passes[_passCount++] = _openPass with { ItemCount = _itemCount - _passStart, EffectCount = _effectCount - _passEffectStart };
        _passOpen = false;
    }

    internal void BeginItem(Objects.Component source, DrawItemKind kind, string sortingLayer, int sortingOrder, float distance, Texture? texture, DrawMaterial material, Color color, string? text, DrawBlend blend = DrawBlend.Alpha, Text.TextStyle style = default)
    {
        _openItem = new DrawItem(source, kind, sortingLayer, sortingOrder, distance, texture, material, color, text, _quadCount, 0) { Blend = blend, Style = style };
        _itemOpen = true;
    }

    internal ref DrawQuad AddQuad()
    {
        Grow(ref _quads, _quadCount + 1);
        return ref _quads[_quadCount++];
    }

    /// <summary>Ends the open item; one that drew no quad is dropped.</summary>
    internal void EndItem()
    {
        if (!_itemOpen)
        {
            return;
        }

        _itemOpen = false;
        var count = _quadCount - _openItem.FirstQuad;
        if (count == 0)
        {
            return;
        }

        Grow(ref _items, _itemCount + 1);
        _items[_itemCount++] = _openItem with { QuadCount = count };
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
