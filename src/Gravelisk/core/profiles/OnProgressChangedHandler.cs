/*
 * Shapes a progress notice whose userState may be null.
 */
namespace Orvandel.Core.Profiles;

public delegate void OnProgressChangedHandler(object sender, int progress, object? userState);
