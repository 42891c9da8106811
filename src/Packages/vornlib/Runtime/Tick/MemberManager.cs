namespace VornLib;

/// <summary>
/// The list of every member (timer engine or action list) that runs each frame, in creation order.
/// Members may be created from any thread and during a pass; one created during a pass runs in
/// that same pass, after the existing ones. The manager's first member is the shared one that its
/// static facade serves, created with the manager.
/// </summary>
public abstract class MemberManager<TMember>
    where TMember : class, IDisposable
{
    private readonly List<TMember> _members = new();
    private readonly object _gate = new();

    private protected MemberManager()
    {
        Shared = CreateInternal();
    }

    /// <summary>The member behind the static facade (<see cref="Tick"/> or <see cref="PlayerLoop"/>).</summary>
    internal TMember Shared { get; }

    /// <summary>Creates a new member, appends it and returns it; it runs every frame from now on.</summary>
    public TMember CreateInternal()
    {
        var member = Create();
        lock (_gate)
        {
            _members.Add(member);
        }

        return member;
    }

    /// <summary>Removes the member and disposes it; false when it is not one of this manager's.</summary>
    public bool Dispose(TMember member)
    {
        ArgumentNullException.ThrowIfNull(member);
        lock (_gate)
        {
            var index = _members.LastIndexOf(member);
            if (index < 0)
            {
                return false;
            }

            _members.RemoveAt(index);
        }

        member.Dispose();
        return true;
    }

    private protected abstract TMember Create();

    /// <summary>Runs <paramref name="pass"/> on each member; the count is read again for every index.</summary>
    private protected void ForEach(Action<TMember> pass)
    {
        for (var i = 0; ; i++)
        {
            TMember member;
            lock (_gate)
            {
                if (i >= _members.Count)
                {
                    return;
                }

                member = _members[i];
            }

            pass(member);
        }
    }
}
