namespace Orvandel.Core;

/// <summary>Marks a field that a data editor shows with its name split into words; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LabelizeAttribute : Attribute
{
}
