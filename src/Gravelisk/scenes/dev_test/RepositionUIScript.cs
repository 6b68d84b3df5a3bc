using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Orvandel.Core;

namespace Orvandel.Gravelisk;

/// <summary>A component of interface nodes that only checks that its node is laid out by a rect transform.</summary>
public sealed class RepositionUIScript : Component
{
    internal Vector3 _positionOffset;

    protected override void OnCreate()
    {
        if (GetComponent<RectTransform>() is null)
        {
            GameException.LogException(this, true, "reference", "No rect transform found on '{0}'.", nameof(RepositionUIScript));
        }
    }
}
