namespace VornLib;

/// <summary>When a state change takes effect.</summary>
public enum StateChangeType
{
    /// <summary>Changes are queued and applied by <see cref="StateMachine{CONTEXT}.Update"/>.</summary>
    Default = 0,

    /// <summary>Changes apply inside <see cref="StateMachine{CONTEXT}.ChangeState{STATE}"/>.</summary>
    Immediately = 1,
}
