namespace Orvandel.Core;

/// <summary>Tells a data editor how to show a field; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class GeneralEditorAttribute(bool baseOnLabelize = false) : Attribute
{
    public bool BaseOnLabelize { get; } = baseOnLabelize;
}
