using System.Numerics;
using Engine.Loop;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The host's user interface: its canvases, the one event system that dispatches the pointer to the
/// front-most graphic, the back key handled once per release, and the UI's per-frame steps (scroll
/// inertia). It runs in <see cref="FramePhase.UiEvents"/>, right after input is polled.
/// </summary>
public sealed class UiSystem
{
    internal static readonly IComparer<UiFrontKey> FrontFirst = Comparer<UiFrontKey>.Create(CompareFrontFirst);

    private readonly List<Canvas> _canvases = [];
    private readonly List<EventSystem> _eventSystems = [];
    private readonly List<IUiTicker> _tickers = [];
    private readonly List<UiEntry> _entries = [];
    private readonly List<Canvas> _ordered = [];
    private readonly List<Dropdown> _openDropdowns = [];
    private readonly List<Dropdown> _dropdownsNow = [];
    private readonly List<IUiTicker> _tickersNow = [];

    internal UiSystem(EngineHost host)
    {
        Host = host;
        BackKey = new BackKey(this);
    }

    public BackKey BackKey { get; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The event system that dispatches: the first one created that still exists.</summary>
    public EventSystem? EventSystem
    {
        get
        {
            foreach (var system in _eventSystems)
            {
                if (EngineObject.Exists(system))
                {
                    return system;
                }
            }

            return null;
        }
    }

    /// <summary>Whether the pointer lies over a graphic that blocks raycasts (taps there belong to the UI).</summary>
    public bool IsPointerOverUi => Raycast(Host.Input.PointerPosition) is not null;

    internal EngineHost Host { get; }

    /// <summary>The front-most graphic at a window pixel that is a raycast target, or none.</summary>
    public Graphic? Raycast(Vector2 pixel)
    {
        foreach (var canvas in OrderedCanvases())
        {
            _entries.Clear();
            canvas.Collect(_entries);
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var entry = _entries[i];
                if (entry.Graphic.RaycastTarget && entry.Contains(pixel))
                {
                    _entries.Clear();
                    return entry.Graphic;
                }
            }
        }

        _entries.Clear();
        return null;
    }

    /// <summary>Every raycast target at a window pixel, front to back.</summary>
    public void RaycastAll(Vector2 pixel, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var canvas in OrderedCanvases())
        {
            _entries.Clear();
            canvas.Collect(_entries);
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                if (_entries[i].Graphic.RaycastTarget && _entries[i].Contains(pixel))
                {
                    results.Add(_entries[i].Graphic);
                }
            }
        }

        _entries.Clear();
    }

    internal void Register(Canvas canvas) => _canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal bool Register(EventSystem system)
    {
        var first = EventSystem is null;
        _eventSystems.Add(system);
        return first;
    }

    internal void Unregister(EventSystem system) => _eventSystems.Remove(system);

    internal void Register(Dropdown open) => _openDropdowns.Add(open);

    internal void Unregister(Dropdown closed) => _openDropdowns.Remove(closed);

    internal void Register(IUiTicker ticker) => _tickers.Add(ticker);

    internal void Unregister(IUiTicker ticker) => _tickers.Remove(ticker);

    /// <summary>
    /// The frame's UI phase: open drop-down lists follow their controls (or close with them) before the
    /// pointer is dispatched, then pointer events, the back key, then the per-frame steps.
    /// </summary>
    internal void Process()
    {
        // Copies into kept lists, since a step may open, close or register another; a new array a frame would be garbage.
        _dropdownsNow.Clear();
        _dropdownsNow.AddRange(_openDropdowns);
        foreach (var dropdown in _dropdownsNow)
        {
            dropdown.FollowControl();
        }

        if (EventSystem is { IsActiveAndEnabled: true } system)
        {
            system.Process(Host.Input);
        }

        BackKey.BeginFrame(Host.Input);

        var delta = Host.Time.UnscaledDeltaTime;
        _tickersNow.Clear();
        _tickersNow.AddRange(_tickers);
        foreach (var ticker in _tickersNow)
        {
            if (ticker is Component { IsActiveAndEnabled: true })
            {
                ticker.Tick(delta);
            }
        }
    }

    /// <summary>Root canvases that draw now, front first.</summary>
    internal List<Canvas> OrderedCanvases()
    {
        _ordered.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                _ordered.Add(canvas);
            }
        }

        _ordered.Sort((a, b) => CompareFrontFirst(a.RankKey([]), b.RankKey([])));
        return _ordered;
    }

    /// <summary>Where a component stands front to back; outside a canvas it stands behind every canvas.</summary>
    internal UiFrontKey FrontKey(Component? component)
    {
        if (component is null || Canvas.RootOf(component.Node) is not { } canvas)
        {
            return new UiFrontKey(-1, 0f, 0, 0, 0, []);
        }

        var path = new List<int>();
        path.Add(component.Node.Components.ToList().IndexOf(component));
        for (var node = component.Node; node != canvas.Node && node.Parent is { } parent; node = parent)
        {
            path.Add(parent.Children.ToList().IndexOf(node));
        }

        path.Reverse();
        return canvas.RankKey([.. path]);
    }

    private static int CompareFrontFirst(UiFrontKey x, UiFrontKey y)
    {
        var c = y.Group.CompareTo(x.Group);
        if (c == 0)
        {
            c = y.Depth.CompareTo(x.Depth);
        }

        if (c == 0)
        {
            c = y.Layer.CompareTo(x.Layer);
        }

        if (c == 0)
        {
            c = y.Order.CompareTo(x.Order);
        }

        if (c == 0)
        {
            c = y.CanvasId.CompareTo(x.CanvasId);
        }

        if (c != 0)
        {
            return c;
        }

        // Later in drawing is nearer: a longer path that starts with the other comes after it.
        var n = Math.Min(x.Path.Length, y.Path.Length);
        for (var i = 0; i < n; i++)
        {
            c = y.Path[i].CompareTo(x.Path[i]);
            if (c != 0)
            {
                return c;
            }
        }

        return y.Path.Length.CompareTo(x.Path.Length);
    }
}
