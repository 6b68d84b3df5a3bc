namespace Orvandel.Gravelisk;

/// <summary>The kind of a shop product.</summary>
public enum InAppTypes
{
    Default = 0,
    Internal = 1,
}
