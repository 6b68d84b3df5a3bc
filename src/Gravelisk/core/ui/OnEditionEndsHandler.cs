/*
 * Delivers the text when an edit ends; changes during the edit go through OnValueChangedHandler.
 */
namespace Orvandel.Core.Controllers.UI;

public delegate void OnEditionEndsHandler(UIInputFieldController sender, string text);
