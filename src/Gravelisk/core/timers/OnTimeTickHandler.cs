/*
 * Shape of TimerStandard's tick handlers; the sender tells shared handlers which timer ticked.
 */
namespace Orvandel.Core.Timers;

public delegate void OnTimeTickHandler(TimerStandard sender);
