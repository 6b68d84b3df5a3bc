namespace Engine.Loop;

/// <summary>Points of the frame where engine systems (UI events, particles, audio) hook in.</summary>
public enum FramePhase
{
    /// <summary>After input is polled: the UI event system dispatches the pointer.</summary>
    UiEvents = 0,

    /// <summary>After routines are resumed: engine systems that follow the game's changes (particles, audio).</summary>
    LateUpdate = 1,

    /// <summary>Just before the draw list is built.</summary>
    BeforeDraw = 2,
}
