/*
 * Checks that a SpriteDefinition starts white and without a sprite, that its tint can be replaced
 * later, and that a tint given at construction keeps all four channels.
 */
using Engine.Maths;
using Orvandel.Core;

namespace Gravelisk.Tests.Core.Runtime;

public class SpriteDefinitionTests
{
    [Fact]
    public void The_tint_is_white_unless_set_and_the_game_can_change_it()
    {
        var definition = new SpriteDefinition();
        Assert.Equal(Color.White, definition.Color);
        Assert.Null(definition.Sprite);

        definition.Color = Color.Red;
        Assert.Equal(Color.Red, definition.Color);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.5f), new SpriteDefinition(null, new Color(0.2f, 0.3f, 0.4f, 0.5f)).Color);
    }
}
