/*
 * Offers one reset call, which SceneObjectBase ignores before creation and after destruction.
 */
namespace Orvandel.Core;

public interface IResetable
{
    void DoReset();
}
