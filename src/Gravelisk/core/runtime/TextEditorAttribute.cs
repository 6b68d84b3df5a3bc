namespace Orvandel.Core;

/// <summary>Tells a data editor how to show a text field; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TextEditorAttribute(bool baseOnLabelize = false, bool wordWrapping = false) : Attribute
{
    public bool BaseOnLabelize { get; } = baseOnLabelize;

    public bool WordWrapping { get; } = wordWrapping;
}
