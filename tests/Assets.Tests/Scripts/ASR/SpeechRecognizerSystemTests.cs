/*
 * Reading instance first guarantees that one recognizer exists, so the constructor call must throw
 * and leave it in place; it is disposed even when an assertion fails.
 */
namespace Assets.Tests.Scripts.ASR;

public sealed class SpeechRecognizerSystemTests
{
    [Fact]
    public void A_second_instance_is_refused_naming_the_class_alone()
    {
        var first = SpeechRecognizerSystem.instance;
        try
        {
            Assert.Equal("SpeechRecognizerSystem单例！", Assert.Throws<InvalidOperationException>(() => new SpeechRecognizerSystem()).Message);
            Assert.Same(first, SpeechRecognizerSystem.instance);
        }
        finally
        {
            first.Dispose();
        }
    }
}
