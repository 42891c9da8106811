namespace ObjectStorage;

/// <summary>A request to the store could not be made or its answer could not be read.</summary>
public sealed class ObjectStorageException : Exception
{
    public ObjectStorageException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
