using Engine.Scene;

namespace Umeng;

/// <summary>Registers one-click login; the service is built at its first use.</summary>
public static class OneKeyLoginService
{
    [AfterSceneLoad]
    public static void Init() => DependencyResolver.Register<IOneKeyLoginService, AndroidOneKeyLoginService>();
}
