using Engine.Audio;
using Engine.Permissions;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.MessageHandler.ASR;

/// <summary>Tests of the recording methods: a fresh headless app per test on the class's DevCloud, the local services' credentials set.</summary>
public abstract class SpeechTests : IClassFixture<TestCloud>, IDisposable
{
    private protected SpeechTests(TestCloud cloud)
    {
        Cloud = cloud.Reset();
        Run = new SpeechRun(cloud);
        Run.SetConfig();
    }

    private protected TestCloud Cloud { get; }

    private protected SpeechRun Run { get; private set; }

    public void Dispose() => Run.Dispose();

    /// <summary>Starts the app again with another microphone or refused permissions, without credentials.</summary>
    private protected void Restart(MicrophoneInput microphone = MicrophoneInput.WavFile, IReadOnlyDictionary<string, PermissionAnswer>? permissions = null)
    {
        Run.Dispose();
        Run = new SpeechRun(Cloud, microphone, permissions);
    }
}
