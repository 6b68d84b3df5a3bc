/*
 * Handlers get only the sender; being contravariant, one written for a base sender type also fits.
 */
namespace Orvandel.Core.Billboards;

public delegate void OnBillboardEventHandler<in TSender>(TSender sender);
