/*
 * Runs events through the module framework, from the bare observer list up to a frame whose
 * modules own processors. A TestFrame lists a PingModule, which lists a PingProcessor, so building
 * the frame is enough to have the processor listening for Ping and writing what it receives to its
 * Log. Observers sit in the static ModuleEventManager, so Dispose clears it after each test. The
 * update test also needs MainLoopDriver, which passes the engine's frames on to PlayerMainLoop.
 */
using TestSupport;
using VornFrame;

namespace VornLib.Tests.MVC;

public sealed class ModuleFrameworkTests : IDisposable
{
    public void Dispose() => ModuleEventManager.Dispose();

    /// <summary>
    /// The stopper is a zero-based index while the heard numbers start at 1: stopper 1 gives "1 2",
    /// since the observer that stops the event has itself heard it. The value -1 matches no
    /// observer, so all three hear it.
    /// </summary>
    [Theory]
    [InlineData(-1, "1 2 3")]
    [InlineData(0, "1")]
    [InlineData(1, "1 2")]
    [InlineData(2, "1 2 3")]
    public void An_observer_that_stops_propagation_keeps_the_later_ones_from_the_delivery(int stopper, string expected)
    {
        var heard = new List<string>();
        var key = ModuleEvent.KeyOf<Ping>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy each closure
            // would read 3 once the loop has ended.
            var index = i;
            ModuleEventManager.AddEvent(key, n =>
            {
                heard.Add((index + 1).ToString());
                if (index == stopper)
                {
                    ((ModuleEvent)n.body!).StopPropagation();
                }
            }, "owner" + i);
        }

        var ping = new Ping();
        ModuleEventManager.DispatchEvent(ping);
        Assert.Equal(expected, string.Join(" ", heard));

        // The stop is kept on the event object, not on the delivery, so sending the same instance
        // again reaches nobody until ResumePropagation is called.
        heard.Clear();
        ModuleEventManager.DispatchEvent(ping);
        Assert.Equal(stopper < 0 ? expected : string.Empty, string.Join(" ", heard));

        heard.Clear();
        ping.ResumePropagation();
        ModuleEventManager.DispatchEvent(ping);
        Assert.Equal(expected, string.Join(" ", heard));
    }

    [Fact]
    public void Event_keys_are_one_per_class_and_never_shared_between_classes()
    {
        Assert.Equal(new Ping().key, new Ping().key);
        Assert.Equal(ModuleEvent.KeyOf<Ping>(), new Ping().key);
        Assert.NotEqual(new Ping().key, new Pong().key);
        // A key given in the initializer replaces the one derived from the class.
        Assert.Equal(5, new Ping { key = 5 }.key);
    }

    [Fact]
    public void One_owner_has_one_observer_per_key_and_deliveries_use_a_copy_of_the_list()
    {
        var bus = new ObserverThread();
        var heard = new List<string>();
        // This observer changes the list in the middle of a delivery: it removes "b" and adds "c".
        // The pass walks a copy, so "b" is still heard and "late" is not.
        bus.registerObserver(1, new Observer(_ =>
        {
            heard.Add("a");
            bus.removeObserver(1, "b");
            bus.registerObserver(1, new Observer(_ => heard.Add("late"), "c"));
        }, "a"));
        // Owner "a" already has an observer for key 1, so this one is dropped and the first stays.
        bus.registerObserver(1, new Observer(_ => heard.Add("a again"), "a"));
        bus.registerObserver(1, new Observer(_ => heard.Add("b"), "b"));

        bus.notifyObservers(new Notification(1, null));
        Assert.Equal(["a", "b"], heard);

        // "b" was already removed during the first delivery, so with "a" and "c" gone the second
        // one adds nothing to the list.
        bus.removeObserverByNotifyContext("a");
        bus.removeObserverByNotifyContext("c");
        Assert.False(bus.hasObserver(1, "a"));
        bus.notifyObservers(new Notification(1, null));
        Assert.Equal(["a", "b"], heard);
    }

    [Fact]
    public void Processors_receive_their_event_classes_and_leave_no_observer_when_removed()
    {
        using var engine = new TestEngine();
        var frame = new TestFrame();
        try
        {
            var module = frame.GetModule<PingModule>()!;
            var processor = module.GetProcessor<PingProcessor>()!;

            // A typed event reaches both overloads, first by key and then as the object. A raw key
            // reaches only the key overload, and Pong reaches neither because the processor
            // doesn't list it. With "registered" in front, that makes four entries.
            new Sender(module).DispatchEvent(new Ping { sender = "s" });
            Frame.DispatchEvent(ModuleEvent.KeyOf<Ping>(), "raw");
            Frame.DispatchEvent(new Pong());

            Assert.Equal(["registered", $"key {ModuleEvent.KeyOf<Ping>()}", "event s", $"key {ModuleEvent.KeyOf<Ping>()}"], processor.Log);
            Assert.True(ModuleEventManager.Observers.hasObserver(ModuleEvent.KeyOf<Ping>(), processor.OwnerKey));

            Assert.Same(processor, module.RemoveProcessor<PingProcessor>());
            Assert.False(ModuleEventManager.Observers.hasObserver(ModuleEvent.KeyOf<Ping>(), processor.OwnerKey));
            Assert.Equal("removed", processor.Log[^1]);
            // With its last processor gone the module answers null, not an empty list.
            Assert.Null(module.GetAllRegisterProcessor());
            // The first Sender is accepted; the second is refused because of its type, although it
            // is another instance.
            Assert.Equal("同一Module不能注册两个相同的Processor", Assert.Throws<InvalidOperationException>(() =>
            {
                module.RegisterProcessor(new Sender(module));
                module.RegisterProcessor(new Sender(module));
            }).Message);
            Assert.Equal("不能注册两个相同的Module", Assert.Throws<InvalidOperationException>(() => frame.RegisterModule(new PingModule())).Message);
        }
        finally
        {
            // Runs even when an assertion fails, so that this frame's modules and observers don't
            // reach into later tests.
            frame.Dispose();
        }
    }

    [Fact]
    public void Frame_updates_visible_modules_each_frame_and_dispose_unhooks_it()
    {
        using var engine = new TestEngine();
        MainLoopDriver.Add();
        var frame = new TestFrame();
        var module = frame.GetModule<PingModule>()!;
        var processor = module.GetProcessor<PingProcessor>()!;

        // Two frames run with the module visible and one with it hidden. The frame counts 3
        // updates, while the module and its processor stop at 2.
        engine.Step(2);
        module.is_visiable = false;
        engine.Step();
        Assert.Equal((3, 2, 2), (frame.Updates, module.Updates, processor.Updates));

        // Disposing must unhook the frame from the main loop as well as remove its modules, so
        // three more engine frames leave the counts as they were.
        frame.Dispose();
        engine.Step(3);

        Assert.Equal((3, 2, 2), (frame.Updates, module.Updates, processor.Updates));
        Assert.Equal("removed", processor.Log[^1]);
        Assert.True(module.Removed);
        Assert.False(ModuleEventManager.Observers.hasObserver(ModuleEvent.KeyOf<Ping>(), processor.OwnerKey));
        var next = Frame.instance; // the instance was released: a new one is built
        Assert.NotSame(frame, next);
        next.Dispose();
    }

    private sealed class Ping : ModuleEvent;

    private sealed class Pong : ModuleEvent;

    private sealed class TestFrame : Frame
    {
        public int Updates { get; private set; }

        public override void OnUpdate() => Updates++;

        public override List<Module> ListModules() => [new PingModule()];
    }

    private sealed class PingModule : Module
    {
        public int Updates { get; private set; }

        public bool Removed { get; private set; }

        public override bool OnUpdate()
        {
            Updates++;
            return true;
        }

        public override void OnRemove() => Removed = true;

        public override List<Processor> ListProcessors() => [new PingProcessor(this)];
    }

    private sealed class PingProcessor(Module module) : Processor(module)
    {
        public List<string> Log { get; } = new();

        public int Updates { get; private set; }

        /// <summary>
        /// Only these classes are subscribed for the processor, which is why a dispatched Pong
        /// leaves no trace in its Log.
        /// </summary>
        public override List<Type> ListenModuleEvents() => [typeof(Ping)];

        public override void OnRegister() => Log.Add("registered");

        public override void OnRemove() => Log.Add("removed");

        public override void OnUpdate() => Updates++;

        public override void ReceivedModuleEvent(int key, object? data) => Log.Add("key " + key);

        public override void ReceivedModuleEvent(ModuleEvent moduleEvent) => Log.Add("event " + moduleEvent.sender);
    }

    /// <summary>
    /// Overrides nothing: it serves to dispatch from a processor and to give the duplicate check a
    /// second type.
    /// </summary>
    private sealed class Sender(Module module) : Processor(module);
}
