/*
 * Checks when SubLipSyncBlendShape sends mouth weights to the page and which values it sends. The
 * global web view is set to a bridge with a fake plug-in before the mouth is created, and Apply
 * then returns only the scripts that one call added. No engine frame runs between setting the
 * weights and applying them, so the base class cannot move them first.
 */
using Assets.Scripts;
using Assets.Scripts.LipSync;
using Assets.Tests.Scripts.MessageHandler;
using Engine.Scene;
using TestSupport;

namespace Assets.Tests.Scripts.LipSync;

public sealed class SubLipSyncBlendShapeTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly BridgeHarness _bridge;
    private readonly Probe _mouth;

    public SubLipSyncBlendShapeTests()
    {
        _bridge = new BridgeHarness(_engine);
        GlobalWebView.SetGlobalWebView(_bridge.View);
        _mouth = new SceneObject("mouth").AddComponent<Probe>();
        _mouth.AddDefaultShapes();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds the one script expected, with the six phonemes in fixed order and their quotes
    /// escaped inside the string argument. It needs six weights, and formats them with a decimal
    /// point whatever the machine's culture.
    /// </summary>
    private static string Event(params float[] weights) =>
        "if(window.NativeMouthType)window.NativeMouthType(\"["
        + string.Join(",", new[] { "A", "I", "U", "E", "O", "N" }.Select((p, i) => $"{{\\\"phoneme\\\":\\\"{p}\\\",\\\"weight\\\":{weights[i].ToString(System.Globalization.CultureInfo.InvariantCulture)}}}"))
        + "]\")";

    /// <summary>Sets the weights and volume the base would have reached, applies, and returns what the page got.</summary>
    private string[] Apply(float volume, params float[] weights)
    {
        var before = _bridge.Plugin.Scripts.Count;
        for (var i = 0; i < weights.Length; i++)
        {
            _mouth.blendShapes[i].weight = weights[i];
        }

        _mouth.volume = volume;
        _mouth.Apply();
        return _bridge.Plugin.Scripts.Skip(before).ToArray();
    }

    [Fact]
    public void The_first_update_sends_the_full_list_even_when_silent_and_silence_then_sends_nothing()
    {
        Assert.Equal([Event(0, 0, 0, 0, 0, 0)], Apply(0f, 0, 0, 0, 0, 0, 0));
        Assert.Empty(Apply(0f, 0.8f, 0, 0, 0, 0, 0)); // volume 0 makes every weight 0
        Assert.Equal([0f, 0, 0, 0, 0, 0], _mouth.blendShapes.Select(b => b.weight));
    }

    [Fact]
    public void Weights_are_scaled_by_the_volume_and_clamped_to_0_and_1()
    {
        // The weight is multiplied by the volume and by maxWeight, then clamped: the second is 1 *
        // 0.5 * 3 = 1.5, cut to 1, and the third is -2 * 0.5 = -1, raised to 0. The results are
        // also written back to blendShapes.
        _mouth.blendShapes[1].maxWeight = 3f;
        Assert.Equal([Event(0.5f, 1, 0, 0, 0, 0)], Apply(0.5f, 1f, 1f, -2f, 0, 0, 0));
        Assert.Equal(1f, _mouth.blendShapes[1].weight);
        Assert.Equal(0f, _mouth.blendShapes[2].weight);
    }

    /// <summary>
    /// Movement is measured from the last sent value, not the last applied one. Steps of 0.004 are
    /// each too small, but the third stands 0.012 from the 0.5 that was sent and goes out.
    /// </summary>
    [Fact]
    public void A_drifting_weight_is_sent_again_only_after_it_moved_more_than_a_hundredth()
    {
        Apply(1f, 0.5f, 0, 0, 0, 0, 0);
        var sent = new List<string[]>();
        for (var step = 1; step <= 3; step++)
        {
            sent.Add(Apply(1f, 0.5f + (0.004f * step), 0, 0, 0.004f * step, 0, 0));
        }

        Assert.Empty(sent[0]); // 0.504
        Assert.Empty(sent[1]); // 0.508
        Assert.Equal([Event(0.512f, 0, 0, 0.012f, 0, 0)], sent[2]);
        Assert.Equal([Event(0.512f, 0, 0, 0.012f, 0, 0.02f)], Apply(1f, 0.515f, 0, 0, 0.013f, 0, 0.02f)); // moved ones keep their last sent value
    }

    /// <summary>
    /// Makes the protected apply step callable on its own.
    /// </summary>
    private sealed class Probe : SubLipSyncBlendShape
    {
        public void Apply() => OnApplyBlendShapes();
    }
}
