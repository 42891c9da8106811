/*
 * Checks the order of a state machine's callbacks by having its states and its change hook write
 * to one list. The Machine helper registers StateA and StateB with the context "ctx", while
 * Missing is left out to provoke the lookup errors. Changes wait for Update or apply at once,
 * depending on changeType.
 */
namespace VornLib.Tests.StateMachine;

public class StateMachineTests
{
    /// <summary>
    /// In Default mode "A A" enters A once, while "A B A" goes through all three because each
    /// differs from the state before it. Immediately mode leaves A and enters it again. A value
    /// outside the enum, here 7, changes nothing, so Update has no state to run.
    /// </summary>
    [Theory]
    [InlineData(StateChangeType.Default, "A B", "enter A|change|exit A|enter B|change|update B")]
    [InlineData(StateChangeType.Default, "A A", "enter A|change|update A")]
    [InlineData(StateChangeType.Default, "A B A", "enter A|change|exit A|enter B|change|exit B|enter A|change|update A")]
    [InlineData(StateChangeType.Immediately, "A A", "enter A|change|exit A|enter A|change|update A")]
    [InlineData((StateChangeType)7, "A B", "")]
    public void Changes_apply_queued_or_at_once_and_queued_repeats_of_the_current_state_are_dropped(
        StateChangeType changeType, string changes, string expected)
    {
        var log = new List<string>();
        var machine = Machine(log);
        machine.changeType = changeType;
        machine.stateChange = m => log.Add("change");

        foreach (var name in changes.Split(' '))
        {
            machine.ChangeState(name == "A" ? typeof(StateA) : typeof(StateB));
        }

        if (changeType == StateChangeType.Default)
        {
            Assert.Empty(log); // nothing happens before the owner's update
        }

        // One Update works off the whole queue and then updates only the state it ends in, so
        // "update" appears once and last.
        machine.Update();

        Assert.Equal(expected, string.Join("|", log));
    }

    [Fact]
    public void Missing_and_duplicate_states_fail_with_their_messages()
    {
        var machine = Machine(new List<string>());

        // Duplicates are judged by type, so a new StateA instance is refused. ChangeState reports
        // an unknown state in the call itself, and its message differs from PeekState's in one
        // character.
        Assert.Equal("状态已经存在", Assert.Throws<InvalidOperationException>(() => machine.AddState(new StateA(new List<string>()))).Message);
        Assert.Equal("Can't Find State Missing", Assert.Throws<InvalidOperationException>(() => machine.ChangeState<Missing>()).Message);
        Assert.Equal("Can't Find State:Missing", Assert.Throws<InvalidOperationException>(() => machine.PeekState<Missing>()).Message);
    }

    [Fact]
    public void States_share_the_context_and_destroy_leaves_the_current_state_running()
    {
        var log = new List<string>();
        var machine = Machine(log);
        machine.changeType = StateChangeType.Immediately;
        machine.ChangeState<StateB>();

        Assert.Equal("ctx", machine.PeekState<StateA>().context);
        // Destroy calls OnDestroy on the states in the order they were added and empties the
        // lookup, without an exit from B. The current state is kept, so Execute and Update still
        // reach it.
        machine.Destroy();
        machine.Execute();
        machine.Update();

        Assert.Equal(["enter B", "destroy A", "destroy B", "execute B", "update B"], log);
        Assert.Throws<InvalidOperationException>(() => machine.PeekState<StateA>());
    }

    private static StateMachine<string> Machine(List<string> log)
    {
        var machine = new StateMachine<string>("ctx");
        machine.AddState(new StateA(log));
        machine.AddState(new StateB(log));
        return machine;
    }

    private abstract class Logged(List<string> log, string name) : IState<string>
    {
        /// <summary>
        /// Starts empty, so reading "ctx" here proves that the machine filled it in.
        /// </summary>
        public string context { get; set; } = string.Empty;

        public void OnEnter() => log.Add("enter " + name);

        public void OnExecute() => log.Add("execute " + name);

        public void OnExit() => log.Add("exit " + name);

        public void OnDestroy() => log.Add("destroy " + name);

        public void OnUpdate() => log.Add("update " + name);
    }

    private sealed class StateA(List<string> log) : Logged(log, "A");

    private sealed class StateB(List<string> log) : Logged(log, "B");

    private sealed class Missing(List<string> log) : Logged(log, "M");
}
