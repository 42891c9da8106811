namespace Engine.Java;

/// <summary>The build-configuration class <c>&lt;package id&gt;.BuildConfig</c> with the distribution channel.</summary>
internal sealed class BuildConfigClass : JavaClassImplementation
{
    public BuildConfigClass(string packageId, string channelId)
        : base(packageId + ".BuildConfig")
    {
        CHANNEL_ID = channelId ?? throw new ArgumentNullException(nameof(channelId));
    }

    /// <summary>The channel the build is distributed through.</summary>
    public string CHANNEL_ID { get; }
}
