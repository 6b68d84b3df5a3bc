using System.Collections;
using Engine.Scenes;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;

namespace Gravelisk.Tests.Core.Scenes;

/// <summary>Scene builders for the flow tests: root, additive and loader scenes, each with its tagged controller.</summary>
internal static class TestScenes
{
    public static void Root(Scene scene) => Root(scene, null);

    /// <summary>A root scene whose controller is configured by the test (states, behaviours, the veto hook).</summary>
    public static TestRootController Root(Scene scene, Action<TestRootController>? configure)
    {
        var node = scene.AddRoot("Controller");
        node.Tag = SceneControllerBase.SceneControllerTag;
        return node.AddComponent<TestRootController>(c => configure?.Invoke(c));
    }

    public static void Additive(Scene scene)
    {
        var node = scene.AddRoot("Controller");
        node.Tag = SceneControllerBase.SceneControllerTag;
        node.AddComponent<TestAdditiveController>();
    }

    public static void Loader(Scene scene)
    {
        var node = scene.AddRoot("Controller");
        node.Tag = SceneControllerBase.SceneControllerTag;
        node.AddComponent<TestLoaderController>();
    }

    /// <summary>A scene with content but no tagged controller.</summary>
    public static void WithoutController(Scene scene) => scene.AddRoot("Content");

    /// <summary>A behaviour of a root scene's state, on its own node under the controller's scene.</summary>
    public static TestBehaviour AddBehaviour(Scene scene, string name, SceneControllerBase controller, SceneState? target)
        => scene.AddRoot(name).AddComponent<TestBehaviour>(b =>
        {
            b._handler = controller;
            b._targetStateOnEnd = target;
            b.activateOnAwake = false;
        });
}

internal sealed class TestRootController : RootSceneControllerBase
{
    /// <summary>The veto hook's answer; accepts by default with the default result.</summary>
    public Func<ISceneBehaviour?, SceneState, int, (bool Accept, SceneResult Result)> Hook { get; set; } = (_, _, _) => (true, SceneResult.Default);

    public List<(ISceneBehaviour? Requester, SceneState State, int Code)> Requests { get; } = [];

    public List<(SceneState? New, SceneState? Old, int Code)> Moves { get; } = [];

    /// <summary>The position requested at the end of the start-up routine; below 0 requests nothing.</summary>
    public int FirstStatePosition { get; set; } = -1;

    public void AddState(SceneState state, SceneBehaviour? behaviour = null)
        => (_sceneStates ??= []).Add(new SceneStateBehaviourPair(state, behaviour));

    public void Request(SceneState? state, int code) => MoveToState(state, code);

    public void Request(int position, int code) => MoveToState(position, code);

    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult)
    {
        Requests.Add((requester, requestedState, behaviourResultCode));
        var (accept, result) = Hook(requester, requestedState, behaviourResultCode);
        sceneResult = result;
        return accept;
    }

    protected override void DoAwakeAttended()
        => OnRootSceneStateChangedEvent += (_, newState, oldState, code) => Moves.Add((newState, oldState, code));

    protected override IEnumerator DoAwakeUnattended()
    {
        yield return base.DoAwakeUnattended();
        if (FirstStatePosition >= 0)
        {
            MoveToState(FirstStatePosition, 0);
        }
    }

    protected override void OnUpdateExecuting()
    {
    }
}

internal sealed class TestAdditiveController : AdditiveSceneControllerBase
{
    public IEnumerator LoadOver(SceneToLoad scene) => LoadAdditiveSceneUnattended(scene);

    public IEnumerator UnloadSelf() => UnloadAdditiveSceneUnattended(Node.Scene!.Name);

    protected override void DoAwakeAttended()
    {
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield break;
    }

    protected override void OnUpdateExecuting()
    {
    }
}

internal sealed class TestLoaderController : LoaderSceneControllerBase
{
    protected override void DoAwakeAttended()
    {
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield break;
    }

    protected override void OnUpdateExecuting()
    {
    }
}

/// <summary>A state's behaviour that counts its ticks and resets, and can run a routine that never ends by itself.</summary>
internal sealed class TestBehaviour : SceneBehaviour
{
    public int Ticks { get; private set; }

    public int Resets { get; private set; }

    public Engine.Routines.Routine? Work { get; private set; }

    public void StartWork() => Work = StartRoutine(Forever());

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Resets++;
    }

    protected override void OnUpdateExecuting() => Ticks++;

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
