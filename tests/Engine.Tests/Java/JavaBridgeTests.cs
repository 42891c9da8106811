/*
 * Tests the bridge through which C# code calls Java-style classes that are themselves implemented
 * in C#. A test registers an implementation with JavaRuntime, then reaches it by class name
 * through JavaClass for statics and JavaObject for instances. Values are passed by kind, objects
 * cross as counted handles, and failures surface as JavaException carrying a Java class name.
 * Proxies run the other way, letting the implementation call back into the test. Registration
 * comes before the first lookup, and OpenHandles shows whether every handle was released.
 */
using Engine.Java;
using TestSupport;

namespace Engine.Tests.Java;

public class JavaBridgeTests
{
    private const string CounterName = "com.example.Counter";

    [Fact]
    public void Static_fields_calls_and_constructors_reach_the_implementation()
    {
        using var engine = new TestEngine();
        JavaRuntime.Register(new CounterClass());

        using (var type = new JavaClass(CounterName))
        {
            Assert.Equal("base", type.GetStatic<string>("LABEL"));
            type.SetStatic("LABEL", "changed");
            Assert.Equal("changed", type.GetStatic<string>("LABEL"));
            // The three calls share a name, and the kinds of the arguments pick the overload: two
            // ints, two longs, or a string and an int.
            Assert.Equal(5, type.CallStatic<int>("add", 2, 3));
            Assert.Equal(5L, type.CallStatic<long>("add", 2L, 3L));
            Assert.Equal("x:2", type.CallStatic<string>("add", "x", 2));
        }

        // The 10 goes to CounterClass.Construct, which makes it the starting value; two increments
        // then give 12.
        using var counter = new JavaObject(CounterName, 10);
        counter.Call("increment");
        counter.Call("increment");
        Assert.Equal(12, counter.Get<int>("value"));
        Assert.Equal(CounterName, counter.ClassName);
        // The class handle was released at the end of its block, so only the counter is still
        // open.
        Assert.Equal(1, JavaRuntime.OpenHandles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(7)]
    [InlineData(7L)]
    [InlineData(1.5f)]
    [InlineData("text")]
    [InlineData("")]
    [InlineData(null)]
    public void Every_value_kind_crosses_unchanged(object? value)
    {
        using var engine = new TestEngine();
        JavaRuntime.Register(new CounterClass());
        using var type = new JavaClass(CounterName);

        Assert.Equal(value, type.CallStatic<object?>("echo", value));
    }

    [Fact]
    public void Arrays_are_copied_on_each_crossing()
    {
        using var engine = new TestEngine();
        // The implementation is kept in a variable so that the test can look at the array that
        // arrived on the other side.
        var implementation = new CounterClass();
        JavaRuntime.Register(implementation);
        using var type = new JavaClass(CounterName);
        long[] longs = [1, 2];
        int[] ints = [3];
        string[] strings = ["a", ""];

        var back = type.CallStatic<long[]>("echo", longs);
        // Changing the caller's array after the call must affect neither the result nor what the
        // implementation stored, which proves a copy was made in each case.
        longs[0] = 99;

        Assert.Equal([1L, 2L], back);
        Assert.Equal([1L, 2L], (long[])implementation.LastEcho!);
        Assert.Equal(ints, type.CallStatic<int[]>("echo", ints));
        Assert.Equal(strings, type.CallStatic<string[]>("echo", strings));
    }

    [Fact]
    public void Object_results_become_handles_that_are_counted_until_released()
    {
        using var engine = new TestEngine();
        JavaRuntime.Register(new CounterClass());
        var type = new JavaClass(CounterName);
        var made = type.CallStatic<JavaObject>("make", 4);
        var again = type.CallStatic<JavaObject>("echo", made);

        // Two separate handles can refer to one object, so identity has to be asked of the bridge
        // and not of the C# references.
        Assert.True(made.IsSameObject(again));
        // The three are the class, the made object, and the second handle to that same object.
        Assert.Equal(3, JavaRuntime.OpenHandles);

        made.Dispose();
        // Releasing the same handle twice must lower the count once, or the total below would not
        // come out as 0.
        made.Dispose();
        again.Dispose();
        type.Dispose();

        Assert.Equal(0, JavaRuntime.OpenHandles);
        Assert.Throws<ObjectDisposedException>(() => type.CallStatic<int>("add", 1, 2));
        Assert.Throws<ObjectDisposedException>(() => made.Call("increment"));
    }

    [Fact]
    public void Missing_members_wrong_kinds_and_java_errors_are_java_exceptions()
    {
        using var engine = new TestEngine();
        JavaRuntime.Register(new CounterClass());
        using var type = new JavaClass(CounterName);

        Assert.Equal(JavaException.ClassNotFound, Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing")).JavaClassName);
        Assert.Equal(JavaException.NoSuchMethod, Assert.Throws<JavaException>(() => type.CallStatic("nothing")).JavaClassName);
        Assert.Equal(JavaException.NoSuchMethod, Assert.Throws<JavaException>(() => type.CallStatic<int>("add", 1)).JavaClassName);
        // An int with a long matches no overload; arguments are not widened to make one fit.
        Assert.Equal(JavaException.NoSuchMethod, Assert.Throws<JavaException>(() => type.CallStatic<int>("add", 1, 2L)).JavaClassName);
        Assert.Equal(JavaException.NoSuchField, Assert.Throws<JavaException>(() => type.GetStatic<int>("MISSING")).JavaClassName);
        // The method itself is found and returns 5; the failure comes from asking for that int as
        // a string.
        Assert.Equal(JavaException.ClassCast, Assert.Throws<JavaException>(() => type.CallStatic<string>("add", 1, 2)).JavaClassName);
        // The cast makes null a single argument instead of a null argument array. The echo then
        // returns null, which cannot become an int.
        Assert.Equal(JavaException.ClassCast, Assert.Throws<JavaException>(() => type.CallStatic<int>("echo", (object?)null)).JavaClassName);

        var thrown = Assert.Throws<JavaException>(() => type.CallStatic("fail", "disk full"));
        Assert.Equal(JavaException.RuntimeError, thrown.JavaClassName);
        // An ordinary C# exception is wrapped as a Java runtime error and kept as the inner
        // exception, while a JavaException thrown by the implementation keeps its own class name.
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
        Assert.Equal("com.example.Busy", Assert.Throws<JavaException>(() => type.CallStatic("failJava")).JavaClassName);

        // A double is not among the kinds that can cross, and this is reported as a bad argument,
        // not as a Java error.
        Assert.Throws<ArgumentException>(() => type.CallStatic<object?>("echo", 1.5d));
        // None of the failures above may leave a handle behind, so only the class handle remains.
        Assert.Equal(1, JavaRuntime.OpenHandles);
    }

    [Fact]
    public void Java_side_calls_a_proxy_by_method_name_and_gets_its_answer()
    {
        using var engine = new TestEngine();
        JavaRuntime.Register(new CounterClass());
        using var type = new JavaClass(CounterName);
        var proxy = new CounterListener();

        // CounterClass.notify invokes onChanged on the proxy with 3 and a new counter, and the
        // proxy's true travels back as the result of this call.
        var answer = type.CallStatic<bool>("notify", proxy, 3);

        Assert.True(answer);
        Assert.Equal(["changed 3 on com.example.Counter"], proxy.Heard);
        Assert.Equal("com.example.CounterListener", proxy.InterfaceName);
        Assert.Equal(JavaException.NoSuchMethod, Assert.Throws<JavaException>(() => proxy.Invoke("missing", 1)).JavaClassName);
        // The counter passed to the proxy also took a handle, which onChanged released; without
        // that the count would be 2.
        Assert.Equal(1, JavaRuntime.OpenHandles);
    }

    [Fact]
    public void Host_offers_one_activity_and_the_build_channel_from_settings()
    {
        using var engine = new TestEngine(s => s with { PackageId = "com.example.app", ChannelId = "store" });
        JavaRuntime.Register(new CounterClass());

        using (var player = new JavaClass(AndroidPlayerClass.Name))
        using (var first = player.GetStatic<JavaObject>("currentActivity"))
        using (var second = player.GetStatic<JavaObject>("currentActivity"))
        {
            // Reading the field twice gives two handles but one activity.
            Assert.True(first.IsSameObject(second));
            Assert.Equal(AndroidActivity.Name, first.ClassName);
            // A service that nobody added is answered with null, not with an exception.
            Assert.Null(first.Call<JavaObject?>("getSystemService", "vibrator"));
        }

        // The class name is the configured package id followed by .BuildConfig, and the host
        // provides it without a registration by the test.
        using (var config = new JavaClass("com.example.app.BuildConfig"))
        {
            Assert.Equal("store", config.GetStatic<string>("CHANNEL_ID"));
        }

        JavaRuntime.Activity.AddSystemService("counter", new CounterObject(1));
        using (var player = new JavaClass(AndroidPlayerClass.Name))
        using (var activity = player.GetStatic<JavaObject>("currentActivity"))
        using (var service = activity.Call<JavaObject>("getSystemService", "counter"))
        {
            Assert.Equal(1, service.Get<int>("value"));
        }

        Assert.Equal(0, JavaRuntime.OpenHandles);
    }

    /// <summary>
    /// Members are looked up by the names used in the calls, so their lower-case spelling is part
    /// of the contract and renaming one breaks the tests.
    /// </summary>
    private sealed class CounterClass() : JavaClassImplementation(CounterName)
    {
        public string LABEL { get; set; } = "base";

        public object? LastEcho { get; private set; }

        public int add(int a, int b) => a + b;

        public long add(long a, long b) => a + b;

        public string add(string a, int b) => $"{a}:{b}";

        public object? echo(object? value) => LastEcho = value;

        public CounterObject make(int start) => new(start);

        public void fail(string message) => throw new InvalidOperationException(message);

        public void failJava() => throw new JavaException("com.example.Busy", "busy");

        /// <summary>
        /// The answer is unboxed directly, so a proxy method used here has to return a bool.
        /// </summary>
        public bool notify(JavaProxy listener, int value) => (bool)listener.Invoke("onChanged", value, new CounterObject(value))!;

        /// <summary>
        /// Expects one int argument, the starting value.
        /// </summary>
        protected override JavaInstance Construct(object?[] args) => new CounterObject((int)args[0]!);
    }

    private sealed class CounterObject(int start) : JavaInstance(CounterName)
    {
        public int value { get; private set; } = start;

        public void increment() => value++;
    }

    private sealed class CounterListener() : JavaProxy("com.example.CounterListener")
    {
        public List<string> Heard { get; } = new();

        public bool onChanged(int value, JavaObject counter)
        {
            // The callback receives its own handle to the counter and has to release it.
            using (counter)
            {
                Heard.Add($"changed {value} on {counter.ClassName}");
            }

            return true;
        }
    }
}
