using Engine.Scene;

namespace Assets.Test;

/// <summary>The developer screens by name, each placed on a scene object of its own.</summary>
public static class TestScreens
{
    public static IReadOnlyList<string> Names { get; } = [nameof(Test), nameof(TestKeyWord), nameof(TestSpeech), nameof(TestWxShare)];

    /// <summary>Places the screen named <paramref name="name"/> (one of <see cref="Names"/>) in the scene.</summary>
    public static SceneObject Load(string name, TestScreenSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Names.Contains(name))
        {
            throw new ArgumentException($"There is no test screen named '{name}'; the screens are {string.Join(", ", Names)}.", nameof(name));
        }

        var screen = new SceneObject(name);
        switch (name)
        {
            case nameof(Test):
                screen.AddComponent<Test>().settings = settings;
                break;
            case nameof(TestKeyWord):
                screen.AddComponent<TestKeyWord>().settings = settings;
                break;
            case nameof(TestSpeech):
                screen.AddComponent<TestSpeech>().settings = settings;
                break;
            default:
                screen.AddComponent<TestWxShare>().settings = settings;
                break;
        }

        return screen;
    }
}
