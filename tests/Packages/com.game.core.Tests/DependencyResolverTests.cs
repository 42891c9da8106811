/*
 * Exercises the static DependencyResolver through its public calls: mappings, ready instances,
 * constructor injection, failures, cycles and the choice of constructor. What a test registers
 * sits in static state shared with the other tests, so each one unregisters its types at the end,
 * and a new test must do the same or its leftovers answer elsewhere. The nested classes at the
 * bottom supply one constructor shape per rule, such as a nullable dependency, a throwing body, a
 * mutual need or a tie.
 */
namespace GameCore.Tests;

public class DependencyResolverTests
{
    public interface IClock
    {
    }

    public interface IStore
    {
    }

    /// <summary>
    /// Must stay out of the registrations: two tests use its null result as the sign of an unknown
    /// type.
    /// </summary>
    public interface INeverRegistered
    {
    }

    public interface IPing
    {
    }

    public interface IPong
    {
    }

    [Fact]
    public void A_mapping_is_built_once_on_first_resolution_under_the_requested_type_only()
    {
        Assert.Null(DependencyResolver.Resolve<INeverRegistered>());

        DependencyResolver.Register<IClock, Clock>();
        var clock = DependencyResolver.Resolve<IClock>();

        Assert.IsType<Clock>(clock);
        Assert.Same(clock, DependencyResolver.Resolve(typeof(IClock)));
        // The built object is stored under IClock, so asking for its concrete class finds nothing
        // even though that object is a Clock.
        Assert.Null(DependencyResolver.Resolve<Clock>());

        // A new mapping does not displace an object already built; the old clock keeps answering
        // until Unregister drops it.
        DependencyResolver.Register<IClock, OtherClock>();
        Assert.Same(clock, DependencyResolver.Resolve<IClock>());

        DependencyResolver.Unregister<IClock>();
        Assert.Null(DependencyResolver.Resolve<IClock>());
    }

    [Fact]
    public void An_instance_answers_before_a_mapping_even_when_it_is_null()
    {
        var given = new Store(null);
        DependencyResolver.Register<IStore, Store>();
        DependencyResolver.Register<IStore>(given);
        Assert.Same(given, DependencyResolver.Resolve<IStore>());

        // A fallback to the mapping would build a Store here, so the null result shows that a
        // registered null counts as an answer.
        DependencyResolver.Register<IStore>(null!);
        Assert.Null(DependencyResolver.Resolve<IStore>());
        DependencyResolver.Unregister<IStore>();
    }

    [Fact]
    public void Constructor_parameters_are_resolved_through_the_locator_and_unknown_ones_get_null()
    {
        DependencyResolver.Register<Store>();
        DependencyResolver.Register<Clock>();

        var store = DependencyResolver.Resolve<Store>()!;
        Assert.Same(DependencyResolver.Resolve<Clock>(), store.Clock);

        // The first Store was cached with its clock inside, so it has to be dropped and registered
        // again before the missing dependency can show.
        DependencyResolver.Unregister<Store>();
        DependencyResolver.Unregister<Clock>();
        DependencyResolver.Register<Store>();
        Assert.Null(DependencyResolver.Resolve<Store>()!.Clock);
        DependencyResolver.Unregister<Store>();
    }

    [Fact]
    public void A_failing_constructor_caches_nothing_and_the_next_resolution_tries_again()
    {
        DependencyResolver.Register<Flaky>();
        // The first construction sees 1, throws and leaves 0; the second sees 0 and succeeds. Had
        // the failure been cached, the second call could not return an object.
        Flaky.FailuresLeft = 1;

        Assert.Equal("not yet", Assert.Throws<InvalidOperationException>(() => DependencyResolver.Resolve<Flaky>()).Message);
        Assert.NotNull(DependencyResolver.Resolve<Flaky>());
        DependencyResolver.Unregister<Flaky>();
    }

    [Fact]
    public void A_constructor_cycle_is_reported_with_its_path_and_leaves_the_resolver_working()
    {
        DependencyResolver.Register<IPing, Ping>();
        DependencyResolver.Register<IPong, Pong>();

        var error = Assert.Throws<InvalidOperationException>(() => DependencyResolver.Resolve<IPing>());
        // The path names the requested interfaces, not Ping and Pong, and repeats the first one to
        // show where the loop closes.
        Assert.Contains($"{typeof(IPing).FullName} -> {typeof(IPong).FullName} -> {typeof(IPing).FullName}", error.Message);
        Assert.Null(DependencyResolver.Resolve<INeverRegistered>());

        // A ready Pong ends the loop: Ping's parameter is answered by the instance, so no second
        // constructor has to ask for IPing.
        DependencyResolver.Register<IPong>(new Pong(null));
        Assert.IsType<Ping>(DependencyResolver.Resolve<IPing>());
        DependencyResolver.Unregister<IPing>();
        DependencyResolver.Unregister<IPong>();
    }

    [Fact]
    public void Of_several_constructors_the_one_with_most_parameters_builds_and_a_tie_is_an_error()
    {
        DependencyResolver.Register<Clock>();
        DependencyResolver.Register<TwoWays>();
        DependencyResolver.Register<Ambiguous>();
        DependencyResolver.Register<Hidden>();

        // The parameterless constructor would leave Clock null, so a value proves that the one
        // with a parameter ran.
        Assert.NotNull(DependencyResolver.Resolve<TwoWays>()!.Clock);
        Assert.Throws<System.Reflection.AmbiguousMatchException>(() => DependencyResolver.Resolve<Ambiguous>());
        // Its sole constructor is private, which the resolver treats as having none.
        Assert.Throws<MissingMethodException>(() => DependencyResolver.Resolve<Hidden>());

        DependencyResolver.Unregister<Clock>();
        DependencyResolver.Unregister<TwoWays>();
        DependencyResolver.Unregister<Ambiguous>();
        DependencyResolver.Unregister<Hidden>();
    }

    public sealed class Clock : IClock
    {
    }

    public sealed class OtherClock : IClock
    {
    }

    public sealed class Store(Clock? clock) : IStore
    {
        public Clock? Clock { get; } = clock;
    }

    public sealed class Flaky
    {
        public Flaky()
        {
            if (FailuresLeft-- > 0)
            {
                throw new InvalidOperationException("not yet");
            }
        }

        public static int FailuresLeft { get; set; }
    }

    public sealed class Ping(IPong pong) : IPing
    {
        public IPong Pong { get; } = pong;
    }

    public sealed class Pong(IPing? ping) : IPong
    {
        public IPing? Ping { get; } = ping;
    }

    public sealed class TwoWays
    {
        public TwoWays()
        {
        }

        public TwoWays(Clock clock) => Clock = clock;

        public Clock? Clock { get; }
    }

    public sealed class Ambiguous
    {
        public Ambiguous(Clock clock)
        {
        }

        public Ambiguous(Store store)
        {
        }
    }

    public sealed class Hidden
    {
        private Hidden()
        {
        }
    }
}
