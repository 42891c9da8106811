namespace VornLib;

/// <summary>An object recycled by <see cref="ObjectPool{T}"/>.</summary>
public interface IPool
{
    /// <summary>Called when the object is recycled.</summary>
    void Dispose();

    /// <summary>Called with the arguments of <see cref="ObjectPool{T}.Get"/> when the object is handed out again.</summary>
    void ReSet(params object[] __objs);
}
