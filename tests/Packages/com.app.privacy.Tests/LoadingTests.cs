/*
 * Tests the loading screen's progress target and the bar that follows it. GetProgress works from
 * the task list alone, so those tests skip Init and Show; tests of the panel go through Shown,
 * which also starts the frame loop. The target is 10 without tasks, then 11 plus 0.45 of the
 * weighted mean progress, so at most 56 until a task is added with the completion flag, which
 * lifts it to 101.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace App.Utils.Tests;

public class LoadingTests
{
    /// <summary>
    /// The frame loop is started first, because the bar, the spinner and Hide make progress only
    /// while frames run.
    /// </summary>
    private static LoadingImpl Shown(TestEngine engine)
    {
        FrameLoop.Start(engine);
        var loading = new LoadingImpl();
        loading.Init(new SceneObject("canvas"));
        loading.Show();
        return loading;
    }

    [Fact]
    public void Install_task_weights_give_the_expected_targets_step_by_step()
    {
        using var engine = new TestEngine();
        var loading = new LoadingImpl();
        var copy = new TaskClip("拷贝Streaming文件package.zip->webserver", 10);
        var unzip = new TaskClip("解压缩", 20);
        var config = new TaskClip("拷贝Streaming文件config.txt->", 10);

        Assert.Equal(10f, loading.GetProgress());
        loading.AddTask(copy, false);
        Assert.Equal(11f, loading.GetProgress());
        copy.progress = 50;
        // A single task has the whole weight, so 50 percent gives 11 + 22.5 = 33.5.
        Assert.Equal(11 + (10f / 10 * 50 * 0.45f), loading.GetProgress(), 3);
        copy.progress = 100;
        loading.AddTask(unzip, false);
        unzip.progress = 55;
        // The weights are now 10 and 20, so the mean is 33.33 + 36.67 = 70 and the target is 11 +
        // 31.5 = 42.5.
        Assert.Equal(11 + ((10f / 30 * 100) + (20f / 30 * 55)) * 0.45f, loading.GetProgress(), 3);
        unzip.progress = 100;
        loading.AddTask(config, false);
        config.progress = 100;
        // With every task at 100 the weights cancel out and the target is 11 + 45 = 56.
        Assert.Equal(56f, loading.GetProgress(), 3);
        loading.AddTask(new TaskClip("finish", 1, 100), true);
        Assert.Equal(101f, loading.GetProgress(), 3);
    }

    [Theory]
    [InlineData(150, 56f)]
    [InlineData(-5, 11f)]
    public void Progress_outside_0_to_100_counts_as_the_nearest_bound(int progress, float target)
    {
        using var engine = new TestEngine();
        var loading = new LoadingImpl();
        loading.AddTask(new TaskClip("t", 1, progress), false);
        Assert.Equal(target, loading.GetProgress(), 3);
    }

    [Fact]
    public void Zero_weights_and_a_second_completion_are_logged_errors()
    {
        using var engine = new TestEngine();
        var loading = new LoadingImpl();
        loading.AddTask(new TaskClip("zero", 0, 100), true);
        // A total weight of zero cannot be divided by, so the target falls back to 10 and an error
        // is logged.
        Assert.Equal(10f, loading.GetProgress());
        Assert.True(engine.Log.Contains("Total总进度不能为0", LogLevel.Error));

        loading.AddTask(new TaskClip("again", 1, 100), true);
        Assert.True(engine.Log.Contains("Bug 不应该结束两次.", LogLevel.Error));
        // The second completion is reported as an error, but its task is still added to the list.
        Assert.Equal(2, loading.Tasks.Count);
    }

    [Fact]
    public void Show_forgets_tasks_but_keeps_completion()
    {
        using var engine = new TestEngine();
        var loading = Shown(engine);
        loading.AddTask(new TaskClip("finish", 1, 0), true);
        loading.Show();
        Assert.Empty(loading.Tasks);
        loading.AddTask(new TaskClip("later", 1, 100), false);
        // The only task left was added without the flag, so 101 instead of 56 shows that
        // completion outlived the second Show.
        Assert.Equal(101f, loading.GetProgress(), 3);
    }

    [Fact]
    public void Bar_creeps_to_the_target_and_hide_waits_until_it_is_nearly_full()
    {
        using var engine = new TestEngine();
        var loading = Shown(engine);
        var slider = UiTree.Find<UiSlider>(loading.panelObject!.Parent!, StartupScreens.SliderName)!;
        loading.AddTask(new TaskClip("copy", 10, 100), false);

        var hidden = loading.Hide();
        engine.StepSeconds(2);
        // The slider runs from 0 to 1, so the target of 56 appears as 0.56.
        Assert.InRange(slider.Value, 0.56f, 0.6f);
        // Hide was called with the target at 56, so it has to stay pending and leave the panel
        // visible.
        Assert.False(hidden.IsCompleted);
        Assert.True(loading.panelObject.ActiveSelf);

        loading.AddTask(new TaskClip("finish", 1, 100), true);
        engine.StepSeconds(0.2);
        // The target is now 101, but the bar needs time to climb there, and 0.2 s is too short.
        Assert.False(hidden.IsCompleted);
        engine.StepSeconds(0.5);
        Assert.True(hidden.IsCompleted);
        Assert.False(loading.panelObject.ActiveSelf);
    }

    [Fact]
    public void Spinner_turns_clockwise_100_degrees_a_second()
    {
        using var engine = new TestEngine();
        var loading = Shown(engine);
        var spinner = UiTree.Find<UiImage>(loading.panelObject!, StartupScreens.SpinnerName)!;

        engine.StepSeconds(1.5);

        // Clockwise is a negative rotation: 1.5 s at 100 degrees a second gives -150.
        Assert.Equal(-150f, spinner.Rotation, 1);
    }
}
