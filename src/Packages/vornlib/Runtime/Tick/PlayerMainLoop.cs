using Engine;

namespace VornLib;

/// <summary>
/// The framework's frame hook. The host calls <see cref="Update"/> once per frame on the main
/// thread: every timer engine runs first, then every per-frame action list.
/// </summary>
public static class PlayerMainLoop
{
    private static readonly object Gate = new();
    private static InternalTickManager? tickManager;
    private static InternalPlayerLoopManager? playerLoopManager;

    static PlayerMainLoop() => ResetHooks.Register(() =>
    {
        lock (Gate)
        {
            tickManager = null;
            playerLoopManager = null;
        }
    });

    public static void Update()
    {
        TickManager().Update();
        PlayerLoopManager().Update();
    }

    /// <summary>Every list's late-update pass, for a host that calls it after the frame update.</summary>
    public static void LateUpdate() => PlayerLoopManager().LateUpdate();

    /// <summary>Every list's fixed-update pass, for a host that calls it at each fixed time step.</summary>
    public static void FixedUpdate() => PlayerLoopManager().FixedUpdate();

    public static InternalTickManager TickManager() => InternalTickManager.Instance();

    public static InternalPlayerLoopManager PlayerLoopManager() => InternalPlayerLoopManager.Instance();

    /// <summary>Every timer engine of the process.</summary>
    public sealed class InternalTickManager : MemberManager<InternalTick>
    {
        private InternalTickManager()
        {
        }

        /// <summary>The one manager, made on first use (from any thread) together with the shared member of <see cref="Tick"/>.</summary>
        public static InternalTickManager Instance()
        {
            lock (Gate)
            {
                return tickManager ??= new InternalTickManager();
            }
        }

        public void Update() => ForEach(static t => t.UpdataLogic());

        private protected override InternalTick Create() => new();
    }

    /// <summary>Every per-frame action list of the process.</summary>
    public sealed class InternalPlayerLoopManager : MemberManager<InternalPlayerLoop>
    {
        private InternalPlayerLoopManager()
        {
        }

        /// <summary>The one manager, made on first use (from any thread) together with the shared member of <see cref="PlayerLoop"/>.</summary>
        public static InternalPlayerLoopManager Instance()
        {
            lock (Gate)
            {
                return playerLoopManager ??= new InternalPlayerLoopManager();
            }
        }

        public void Update() => ForEach(static l => l.UpdataLogic());

        public void LateUpdate() => ForEach(static l => l.LateUpdateLogic());

        public void FixedUpdate() => ForEach(static l => l.FixedUpdateLogic());

        private protected override InternalPlayerLoop Create() => new();
    }
}
