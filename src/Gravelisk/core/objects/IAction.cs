namespace Orvandel.Core;

/// <summary>Marks actions: they run themselves and are never filed by the main loop.</summary>
public interface IAction : IRecognizable, IResetable
{
}
