namespace VornLib;

/// <summary>
/// A state machine with one state object per state class, all sharing one context. Changes apply at
/// once or wait in a queue that <see cref="Update"/> drains, as <see cref="changeType"/> says; a queued
/// change to the state already current is dropped. Its owner drives it from the main thread.
/// </summary>
public class StateMachine<CONTEXT>
{
    private readonly Queue<IState<CONTEXT>> commandQueue = new();
    private readonly Dictionary<Type, IState<CONTEXT>> _states = new();

    public StateMachine(CONTEXT context)
    {
        this.context = context;
    }

    public IState<CONTEXT>? currentState { get; private set; }

    /// <summary>Called with the machine after every change.</summary>
    public Action<StateMachine<CONTEXT>>? stateChange { get; set; }

    public StateChangeType changeType { get; set; } = StateChangeType.Default;

    public CONTEXT context { get; }

    /// <summary>Files the state under its class and gives it the machine's context; it is not entered.</summary>
    public void AddState(IState<CONTEXT> state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (_states.ContainsKey(state.GetType()))
        {
            throw new InvalidOperationException("状态已经存在");
        }

        state.context = context;
        _states[state.GetType()] = state;
    }

    public void ChangeState<STATE>()
        where STATE : IState<CONTEXT> => ChangeState(typeof(STATE));

    public void ChangeState(Type type)
    {
        if (!_states.TryGetValue(type, out var state))
        {
            throw new InvalidOperationException("Can't Find State " + type.Name);
        }

        switch (changeType)
        {
            case StateChangeType.Immediately:
                ChangeTo(state);
                break;
            case StateChangeType.Default:
                commandQueue.Enqueue(state);
                break;
        }
    }

    /// <summary>Exits the current state, enters the new one, then tells <see cref="stateChange"/>.</summary>
    public void ChangeTo(IState<CONTEXT>? state)
    {
        currentState?.OnExit();
        currentState = state;
        currentState?.OnEnter();
        stateChange?.Invoke(this);
    }

    /// <summary>Applies the queued changes in order (with <see cref="StateChangeType.Default"/>), then the current state's update.</summary>
    public void Update()
    {
        if (changeType == StateChangeType.Default)
        {
            while (commandQueue.Count > 0)
            {
                var next = commandQueue.Dequeue();
                if (!ReferenceEquals(next, currentState))
                {
                    ChangeTo(next);
                }
            }
        }

        currentState?.OnUpdate();
    }

    public void Execute() => currentState?.OnExecute();

    public STATE PeekState<STATE>()
        where STATE : IState<CONTEXT> => (STATE)PeekState(typeof(STATE));

    public IState<CONTEXT> PeekState(Type type) =>
        _states.TryGetValue(type, out var state) ? state : throw new InvalidOperationException("Can't Find State:" + type.Name);

    /// <summary>Destroys every filed state and forgets them; the current state and the queue stay.</summary>
    public void Destroy()
    {
        foreach (var state in _states.Values)
        {
            state.OnDestroy();
        }

        _states.Clear();
    }
}
