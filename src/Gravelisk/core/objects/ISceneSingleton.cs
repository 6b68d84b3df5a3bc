/*
 * Exposes the flag that makes SceneSingletonBase keep its node across scene loads.
 */
namespace Orvandel.Core;

public interface ISceneSingleton
{
    bool IsPrimarySingleton { get; }
}
