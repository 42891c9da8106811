using Engine.Device;
using Engine.Scene;

namespace VornLib;

/// <summary>
/// Base of a scene component that exists once per process, guarded by a process marker named
/// "Singleton of " and the type's full name. <see cref="instance"/> creates it on a scene object of
/// that name; a second component of the type removes itself. Main thread only.
/// </summary>
public abstract class SceneSingleton<T> : Component
    where T : SceneSingleton<T>, new()
{
    private static T? m_Instance;
    private static string sceneSingletonName = string.Empty;
    private static ProcessMarker? mutex;

    public static T? instance
    {
        get
        {
            if (m_Instance == null && IsSingle())
            {
                var component = new SceneObject(sceneSingletonName).AddComponent<T>();
                m_Instance = component;
                component.Init();
            }

            return m_Instance;
        }
    }

    /// <summary>Creates the marker; true when this call created it, false when it existed already.</summary>
    public static bool IsSingle()
    {
        sceneSingletonName = "Singleton of " + typeof(T).FullName;
        mutex = ProcessMarker.Create(sceneSingletonName, out var createdNew);
        if (createdNew)
        {
            AppInfo.QuitRequested += ReleaseMarker;
        }

        return createdNew;
    }

    /// <summary>Releases the marker, undoes <see cref="Init"/> and forgets the component.</summary>
    public void OnDestory()
    {
        if (m_Instance == null)
        {
            return;
        }

        ReleaseMarker();
        DisInit();
        m_Instance = null;
    }

    protected abstract void Init();

    protected abstract void DisInit();

    protected override void Awake()
    {
        if (m_Instance != null)
        {
            Owner.DestroyComponent(this);
            return;
        }

        if (IsSingle())
        {
            m_Instance = (T)this;
            Init();
        }
    }

    private static void ReleaseMarker()
    {
        AppInfo.QuitRequested -= ReleaseMarker;
        mutex?.Release();
    }
}
