/*
 * Carries a bundle's id, count and price, with limits applied in the setters that the constructor
 * and the load step share.
 */
using Engine.Data;

namespace Orvandel.Gravelisk;

/// <summary>One bundle of a shop product: how many units it gives for how many coins.</summary>
public sealed class InAppProductBundle : IAfterLoad
{
    internal string id = InAppProductDefinition.NoName;
    internal int count = 1;
    internal float price;

    public InAppProductBundle()
    {
    }

    public InAppProductBundle(string? id, int count, float price)
    {
        Id = id;
        Count = count;
        Price = price;
    }

    public string? Id
    {
        get => id;
        set => id = InAppProductDefinition.NamedOrNone(value);
    }

    public int Count
    {
        get => count;
        set => count = Math.Max(1, value);
    }

    public float Price
    {
        get => price;
        set => price = Math.Max(0f, value);
    }

    void IAfterLoad.OnAfterLoad()
    {
        // Writes the loaded fields back through their setters: a stored count of 0 becomes 1, and
        // a price of -2 becomes 0.
        Id = id;
        Count = count;
        Price = price;
    }
}
