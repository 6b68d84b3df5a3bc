/*
 * Relays pointer data through one signature for every trigger entry hooked at creation.
 */
using Engine.UI;

namespace Orvandel.Core.Controllers.UI;

public delegate void OnEventTriggeredHandler(UIEventTriggerController sender, PointerEventData eventData);
