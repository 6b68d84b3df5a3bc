namespace Engine.Rendering;

/// <summary>
/// Render targets lent for a while (a capture's frames, a post effect's scratch) and taken back for the next
/// borrower of the same size, so they are not made and freed again each time. A target back in the pool is
/// discarded (reading it back fails until it is rendered again); one left unborrowed for
/// <see cref="IdleFramesBeforeRelease"/> frames is released. The pool owns its targets.
/// </summary>
public sealed class RenderTargetPool
{
    private readonly RenderSystem _owner;
    private readonly List<(RenderTarget Target, int ReturnedFrame)> _free = [];
    private readonly HashSet<RenderTarget> _lent = [];

    internal RenderTargetPool(RenderSystem owner) => _owner = owner;

    /// <summary>How long a target may wait in the pool before it is released.</summary>
    public int IdleFramesBeforeRelease { get; set; } = 120;

    /// <summary>Targets lent out now.</summary>
    public int LentCount => _lent.Count;

    /// <summary>Targets waiting in the pool.</summary>
    public int FreeCount => _free.Count;

    /// <summary>A target of this size: one given back earlier, or a new one.</summary>
    public RenderTarget Rent(int width, int height, bool hasDepth = false)
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var target = _free[i].Target;
            if (target.Width == width && target.Height == height && target.HasDepth == hasDepth)
            {
                _free.RemoveAt(i);
                _lent.Add(target);
                return target;
            }
        }

        var made = _owner.CreateRenderTarget(width, height, $"pooled {width} x {height}", hasDepth);
        _lent.Add(made);
        return made;
    }

    /// <summary>Takes a lent target back; one the pool did not lend, or already has, is left alone.</summary>
    public void Return(RenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_lent.Remove(target) || target.IsReleased)
        {
            return;
        }

        target.DiscardContents();
        _free.Add((target, _owner.FrameCount));
    }

    /// <summary>Releases what waited too long; the render system calls it once a frame.</summary>
    internal void Trim()
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var (target, returned) = _free[i];
            if (target.IsReleased || _owner.FrameCount - returned >= IdleFramesBeforeRelease)
            {
                _free.RemoveAt(i);
                target.Release();
            }
        }
    }
}
