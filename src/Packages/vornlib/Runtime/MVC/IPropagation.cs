namespace VornLib;

/// <summary>A notification body that can stop its delivery to the observers after the current one.</summary>
public interface IPropagation
{
    bool stopPropagation { get; }

    void StopPropagation();

    void ResumePropagation();
}
