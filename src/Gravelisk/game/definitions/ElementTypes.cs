/*
 * Selects an element's count limit and the collecting goal that accepts it.
 */
namespace Orvandel.Gravelisk;

public enum ElementTypes
{
    Item = 0,
    Ingredient = 1,
}
