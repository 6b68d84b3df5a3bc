using System.Numerics;
using Engine.Objects;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The pooled line drawn from one cell of the chain being drawn to the next.</summary>
public class BoardCellConnectorHandler : BoardActorHandlerBase
{
    /// <summary>Points the connector from its cell at the next one: a template drawn along +x then reaches it.</summary>
    public void SetPosition(SceneNode parent, Vector3 targetPosition)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Node.SetParent(parent);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        var d = targetPosition - Transform.Position;
        var angle = MathF.Atan2(d.Y, d.X);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnAnimationEnded(int task)
    {
    }

    /// <summary>The connector pool's holder: the template, with nothing to prepare on a new instance.</summary>
    public sealed class BoardCellConnectorGlobals : PrefabGlobalsBase<BoardCellConnectorHandler>
    {
        public BoardCellConnectorGlobals(Template? prefab)
            : base(prefab)
        {
        }

        protected override void Initialize(BoardCellConnectorHandler instance)
        {
        }
    }
}
