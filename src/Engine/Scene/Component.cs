
namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The frame host calls <see cref="Start"/> once
/// before the first <see cref="Update"/>, then <see cref="Update"/> and <see cref="LateUpdate"/>
/// every frame while the component is enabled and its object active.
/// </summary>
public abstract class Component
{
    private readonly List<Coroutine> _coroutines = new();
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsDestroyed { get; private set; }

    internal bool Started { get; set; }

    /// <summary>Whether the frame host runs this component's per-frame work.</summary>
    public bool IsRunning => _enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Starts a coroutine; it runs up to its first yield before this returns.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("A destroyed component cannot start a coroutine.");
        }

        var coroutine = new Coroutine(routine, GetType().Name);
        _coroutines.Add(coroutine);
        coroutine.Advance();
        return coroutine;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null && _coroutines.Remove(coroutine))
        {
            coroutine.Stop();
        }
    }

    public void StopAllCoroutines()
    {
        foreach (var coroutine in _coroutines.ToArray())
        {
            coroutine.Stop();
        }

        _coroutines.Clear();
    }

    /// <summary>Called once, when the component is added.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called once, before the first frame update.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called when the app goes to the background (true) or comes back (false).</summary>
    protected internal virtual void OnPause(bool paused)
    {
    }

    /// <summary>Called when the app gains (true) or loses (false) the input focus.</summary>
    protected internal virtual void OnFocus(bool focused)
    {
    }

    internal void AdvanceCoroutines()
    {
        if (_coroutines.Count == 0)
        {
            return;
        }

        using (var snapshot = new PooledCopy<Coroutine>(_coroutines))
        {
            foreach (var coroutine in snapshot.Items)
            {
                if (!IsRunning)
                {
                    return;
                }

                coroutine.Advance();
            }
        }

        _coroutines.RemoveAll(c => c.IsDone);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        StopAllCoroutines();
    }
}
