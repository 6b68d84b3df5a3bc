/*
 * Assembles the board's share of a match scene: the shake epicentre, the hint hand and the board
 * node. The epicentre and the hand are made first because the board's setup stores references to
 * both. The row and connector templates are looked up by name on the host, so
 * BoardTemplates.Register has to run on that host beforehand for them to be found.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Orvandel.Core.Cameras;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The board as a scene shows it: under its shaking epicentre, with the bony hand that points out a chain.</summary>
public static class BoardSceneParts
{
    /// <summary>Adds the epicentre, the hint hand and the board at the world's origin; <paramref name="configure"/> sets the board's scene fields.</summary>
    public static (BoardHandler Board, ManualShakeEffectController Shake) Build(EngineHost host, Scene scene, Action<BoardHandler>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(scene);
        var epicenter = scene.AddRoot("BoardEpicenter");
        var shake = epicenter.AddComponent<ManualShakeEffectController>(s => s._amplitude = 0.06f);

        var handNode = scene.AddRoot("TipHand");
        handNode.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        var hand = handNode.AddComponent<MatchTipHandHandler>(h =>
        {
            h._shadowSprite = GameArt.Sprite(host, "hand_pointer");
            h._homePosition = new Vector3(0f, -20f, 0f);
            h._speed = 1.6f;
            h._delayAtEnd = 0.6f;
            h._shadowCount = 6;
        });
        handNode.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "hand_pointer");
            r.Size = new Vector2(1.2f, 1.2f);
            r.SortingLayer = BoardTemplates.LabelsLayer;
            // Above the cells' points texts, which use order 10 on the same layer.
            r.SortingOrder = 20;
        });

        // As a child of the epicentre the board follows its movement when it shakes; the hand is a
        // root of its own and does not.
        var boardNode = epicenter.AddChild("Board");
        boardNode.Tag = BoardIngredientHandler.BoardTag;
        boardNode.AddComponent<SpriteRenderer>(r => r.SortingLayer = BoardTemplates.BoardLayer);
        boardNode.AddComponent<Animator>(a => a.Controller = host.DataAssets.Find<AnimatorController>("board"));
        var board = boardNode.AddComponent<BoardHandler>(b =>
        {
            b._awakesUnattendedly = true;
            b._rowTemplate = host.Templates.Find(BoardTemplates.RowTemplateName);
            b._connectorTemplate = host.Templates.Find(BoardTemplates.ConnectorTemplateName);
            b._movementTipHand = hand;
            b._shakableEpiCenter = shake;
            // Runs last, so a caller can replace any field set above, the templates included.
            configure?.Invoke(b);
        });
        return (board, shake);
    }
}
