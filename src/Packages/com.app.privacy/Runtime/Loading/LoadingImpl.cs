/*
 * Drives the loading panel from weighted tasks. Init builds the panel hidden and hands it
 * GetProgress, which the panel polls in its updates to move the bar, so a change to a task's
 * progress reaches the screen without a further call. Hide waits for the drawn bar, not for the
 * tasks themselves. Init has to come first: until then the show, hide and message calls change
 * nothing on screen.
 */
using Engine.Logging;
using Engine.Scene;

namespace App.Utils;

/// <summary>
/// The loading screen. The bar's target comes from the weighted tasks: 11 to 56 percent until a
/// task arrives that completes the start-up, 11 to 101 afterwards, so the bar fills only then.
/// </summary>
public sealed class LoadingImpl : ILoading
{
    public const string PanelTemplate = "LoadingPanel";
    private const float HideAt = 0.95f;
    private const float PollSeconds = 0.1f;

    public SceneObject? panelObject;
    public float StartProgress;
    private LoadingPanel? panel;
    private List<TaskClip>? tasks;
    private bool complete;

    public IReadOnlyList<TaskClip> Tasks => tasks ?? (IReadOnlyList<TaskClip>)[];

    public bool IsComplete => complete;

    /// <summary>The bar's value, 0 to 1 (0 before <see cref="Init"/>).</summary>
    public float BarValue => panel?.slider.Value ?? 0f;

    public void Init(SceneObject uiCanvas)
    {
        StartupScreens.RegisterTemplates();
        panelObject = SceneTemplates.Instantiate(PanelTemplate, uiCanvas);
        panel = panelObject.GetComponent<LoadingPanel>() ?? throw new InvalidOperationException($"Template {PanelTemplate} has no loading panel.");
        panel.Progress = GetProgress;
        panel.slider.Value = 0;
        panelObject.SetActive(false);
    }

    public void AddTask(TaskClip task, bool complete)
    {
        // A null task adds no weight, but the call can still set the completion flag below.
        if (task != null)
        {
            (tasks ??= new List<TaskClip>()).Add(task);
        }

        if (this.complete)
        {
            EngineLog.Error("Bug 不应该结束两次.");
        }
        else
        {
            this.complete = complete;
        }
    }

    /// <summary>The line under the spinner (empty before <see cref="Init"/>).</summary>
    public string Message => panel?.message.Text ?? string.Empty;

    public void ShowMessage(string message)
    {
        if (panel != null)
        {
            panel.message.Text = message;
        }
    }

    public void QShow() => panelObject?.SetActive(true);

    public void QHide() => panelObject?.SetActive(false);

    public void Show()
    {
        tasks = null;
        if (panelObject != null)
        {
            panelObject.SetActive(true);
            panel!.slider.Value = 0;
        }
    }

    /// <summary>
    /// Needs a task added with the completion flag: without it the target stops at 56 percent,
    /// short of HideAt, and the wait goes on.
    /// </summary>
    public async Task Hide()
    {
        if (panelObject == null)
        {
            return;
        }

        await TickAwait.Until(() => BarValue >= HideAt, PollSeconds);
        panelObject.SetActive(false);
    }

    /// <summary>The bar's target in percent.</summary>
    public float GetProgress()
    {
        if (tasks == null || tasks.Count == 0)
        {
            return 10;
        }

        var total = 0f;
        foreach (var task in tasks)
        {
            total += task.taskDuration;
        }

        // Zero total weight would mean a division by zero in the shares below.
        if (total == 0)
        {
            EngineLog.Error("Total总进度不能为0");
            return 10;
        }

        var done = 0f;
        foreach (var task in tasks)
        {
            done += task.taskDuration / total * Math.Clamp(task.progress, 0, 100);
        }

        // Weights 1 and 3 at 100 and 20 percent give done = 25 + 15 = 40, so the target is 29
        // before completion and 47 after it.
        return complete ? (done * 0.9f) + 11 : (done * 0.9f * 0.5f) + 11;
    }
}
