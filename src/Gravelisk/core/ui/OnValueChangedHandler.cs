/*
 * Gives the drop-down, slider and text-input wrappers one shared signature for value changes.
 */
namespace Orvandel.Core.Controllers.UI;

/// <summary>
/// Contravariance lets a handler declared for a base sender type subscribe; value types such as int
/// must match exactly.
/// </summary>
public delegate void OnValueChangedHandler<in TSender, in TValue>(TSender sender, TValue value);
