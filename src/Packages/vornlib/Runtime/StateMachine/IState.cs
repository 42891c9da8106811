namespace VornLib;

/// <summary>One state of a <see cref="StateMachine{CONTEXT}"/>; every state of a machine shares its context.</summary>
public interface IState<CONTEXT>
{
    CONTEXT context { get; set; }

    void OnEnter();

    void OnExecute();

    void OnExit();

    void OnDestroy();

    void OnUpdate();
}
