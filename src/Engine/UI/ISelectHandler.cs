using Engine.Input;

namespace Engine.UI;

/// <summary>A component that can hold the keyboard focus: selected by a press on it, deselected by a press elsewhere.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();

    /// <summary>Each frame while selected: the frame's keys and typed text.</summary>
    void OnUpdateSelected(InputState input);
}
