using Engine.Rendering;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// A prop of the map (a tree, a grave, a crypt, a candle): drawn in front of the player's marker while it
/// stands lower on the screen than the marker, or level with it, and behind it otherwise. Its sprites'
/// orders are written only when it changes sides.
/// </summary>
public class MapPropHandler : EntityHandlerBase
{
    internal bool _freezeReposition;
    internal SpriteRenderer? _player;
    internal SpriteRenderer?[]? _sprites;
    internal int[]? _sourceOrders;

    /// <summary>When set the prop never comes in front of the marker.</summary>
    public bool FreezeReposition
    {
        get => _freezeReposition;
        set => _freezeReposition = value;
    }

    public bool IsOnTop { get; private set; }

    protected override void OnAwakeExecuting()
    {
        var name = GetType().Name;
        if (!Exists(_player))
        {
            _player = null;
            GameException.LogException(this, true, "reference", "No player has been assigned to '{0}'.", name);
            return;
        }

        if (_sprites is not { Length: > 0 } sprites)
        {
            GameException.LogException(this, true, "reference", "No children has been set to '{0}'.", name);
            return;
        }

        _sourceOrders = new int[sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
        {
            _sourceOrders[i] = sprites[i]?.SortingOrder ?? 0;
        }
    }

    protected override void OnDestroyExecuting()
    {
        _player = null;
        _sprites = null;
        _sourceOrders = null;
    }

    protected override void OnUpdateExecuting()
    {
        if (_player is not { } player || _sprites is not { } sprites || _sourceOrders is not { } orders)
        {
            return;
        }

        var isAbove = Transform.Position.Y > player.Transform.Position.Y;
        int offset;
        if ((isAbove || _freezeReposition) && IsOnTop)
        {
            IsOnTop = false;
            offset = 0;
        }
        else if (!isAbove && !_freezeReposition && !IsOnTop)
        {
            IsOnTop = true;
            offset = player.SortingOrder + 1;
        }
        else
        {
            return;
        }

        for (var i = 0; i < sprites.Length; i++)
        {
            if (!Exists(sprites[i]))
            {
                GameException.LogException(this, false, "reference", "An exception has occurred when ordering sprites: '{0}'.", $"sprite {i} of {sprites.Length} is missing");
                break;
            }

            sprites[i]!.SortingOrder = offset + orders[i];
        }
    }
}
