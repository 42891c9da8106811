using Engine.Scene;

namespace App.Utils;

/// <summary>The native loading screen: a progress bar driven by weighted tasks, and a spinner.</summary>
public interface ILoading
{
    void AddTask(TaskClip task, bool complete);

    /// <summary>Shows the panel, nothing else.</summary>
    void QShow();

    /// <summary>Forgets the tasks, shows the panel and empties the bar.</summary>
    void Show();

    /// <summary>Waits until the bar is nearly full, then hides the panel.</summary>
    Task Hide();

    /// <summary>Hides the panel, nothing else.</summary>
    void QHide();

    void Init(SceneObject uiCanvas);

    /// <summary>Says on the screen what the start-up is waiting for.</summary>
    void ShowMessage(string message);
}
