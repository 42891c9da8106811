namespace Engine.Desktop.Input;

/// <summary>Where the window's input comes from. Used on the window's thread.</summary>
internal interface IInputSource : IDisposable
{
    /// <summary>Whether the source still delivers (one that broke down is replaced).</summary>
    bool Serves { get; }

    /// <summary>Adds what the user did since the last call to <paramref name="into"/>, in order.</summary>
    void Collect(List<InputEvent> into);
}
