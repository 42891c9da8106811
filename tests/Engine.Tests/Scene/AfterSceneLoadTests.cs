/*
 * Checks that AfterSceneLoadAttribute.RunAll finds marked static methods, private ones included,
 * and carries on past one that throws.
 */
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Scene;

public class AfterSceneLoadTests
{
    private static readonly List<string> Ran = new();

    [Fact]
    public void Every_marked_method_runs_once_and_a_failing_one_does_not_stop_the_rest()
    {
        using var engine = new TestEngine();
        // The list is static because the marked methods are, so entries from earlier runs must go.
        Ran.Clear();

        // Passing the assembly twice must not run anything twice.
        var count = AfterSceneLoadAttribute.RunAll([typeof(AfterSceneLoadTests).Assembly, typeof(AfterSceneLoadTests).Assembly]);

        // The count includes B, which threw. The whole test assembly is scanned, so marking
        // another method anywhere in it changes this number.
        Assert.Equal(3, count);
        Assert.Equal(["A", "C"], Ran);
        Assert.True(engine.Log.Contains("boom"));
    }

    private static class Services
    {
        [AfterSceneLoad]
        public static void A() => Ran.Add("A");

        [AfterSceneLoad]
        public static void B() => throw new InvalidOperationException("boom");

        [AfterSceneLoad]
        private static void C() => Ran.Add("C");
    }
}
