using Engine.Objects;

namespace Orvandel.Core;

/// <summary>
/// One instance per class. A second instance marks itself duplicate and destroys its node without ever
/// being initialized; an instance whose object was destroyed counts as missing, so a new one takes over.
/// </summary>
public abstract class SceneSingletonBase<T> : SceneObjectBase, ISceneSingleton
    where T : SceneSingletonBase<T>
{
    private static T? instance;

    internal bool isInstanceDuplicate;

    public static T? Instance => instance;

    public abstract bool IsPrimarySingleton { get; }

    public bool IsInstanceDuplicate => isInstanceDuplicate;

    protected override void OnCreate()
    {
        if (Exists(instance) && instance != this)
        {
            isInstanceDuplicate = true;
            Destroy(Node);
            return;
        }

        instance = (T)this;
        GameException.LogMessage(this, "Note", "'{0}' is awakening.", GetType().Name);
        if (IsPrimarySingleton && IsGameRunning)
        {
            Host.KeepAcrossLoads(Node);
        }

        RunCreationSequence();
        GameException.LogMessage(this, "Note", "'{0}' has been initialized.", GetType().Name);
    }

    protected override void OnDestroy()
    {
        if (isInstanceDuplicate)
        {
            GameException.LogMessage(this, "Note", "A duplicated instance of '{0}' has been destroyed.", GetType().Name);
            return;
        }

        GameException.LogMessage(this, "Note", "'{0}' is being destroyed.", GetType().Name);
        RunDestructionSequence();
        GameException.LogMessage(this, "Note", "'{0}' has been destroyed.", GetType().Name);
    }
}
