namespace Assets.Scripts.MessageHandler;

public static partial class Handler
{
    /// <summary>
    /// Every bridge method the page may call. A method whose handler is not part of this build yet is
    /// answered as an unknown method until its handler is added.
    /// </summary>
    public static readonly IReadOnlySet<string> BridgeMethods = new HashSet<string>(StringComparer.Ordinal)
    {
        // Guarded answers.
        "NativeRecordAsrCreate", "NativeGalleryCamera", "NativeGalleryPhoto", "NativeShare", "NativeScreenAdaptation",
        "NativeScreenOrientation", "NativeWeChatShareImage", "NativeHideLoading", "NativeShowLoading", "NativeSetRestoreURL",
        "NativeMapResourceToLocal", "NativeRegisterAndPrepareAsset", "NativeHybridSetParam", "NativePlayAudio",
        "NativePlayAudioCache", "NativePlayAudioCancel", "NativeStartRTC", "NativeStopRTC", "NativeAgoraCacheEffect",
        "NativeAgoraPlayEffect", "NativeAgoraPauseEffect", "NativeAgoraResumeEffect", "NativeAgoraStopEffect",
        "NativeAgoraCacheAudio", "NativeAgoraMixAudio", "NativeAgoraStopMixAudio", "NativePlayAudioV2", "NativePauseAudioV2",
        "NativeResumeAudioV2", "NativeStopAudioV2", "NativePlayAudioCacheV2", "NativePlayAudioSegmentV2", "NativePlayAudioSpeedV2",

        // Unguarded answers.
        "NativeIsSupport", "NativeTalkTts", "NativeSimpleRecordStart", "NativeSimpleRecordStop", "NativeGalleryPhotoEditor",
        "NativeWebviewCapture", "NativeOneClickLogin", "NativeGetClipBoard", "NativeWeChatLogin", "NativeWeChatShareText",
        "NativeWeChatShareWebPage", "NativeWeChatShareMiniProgram",

        // Truth values.
        "NativeCanOneClickLogin", "NativePermission", "NativeRequestMicPermission", "NativeIsInstallWeChat", "MLKitDeleteModel",
        "MLKitIsModelPrepared", "MLKitPrepareModel",

        // Quoted texts, single-quoted JSON texts.
        "NativeGetVersion", "NativeStorageGet", "NativeGetDeviceId", "NativeGetIDFA",
        "MLKitGetPreparedModels", "MLKitGetSupportedLanguages", "MLKitRecognizeInk",

        // Bare status, object, empty guarded call.
        "NativeStartCozeAgent", "NativeUpdateCozeAgent", "NativeClearCache", "NativeStorageSet",

        // No answer.
        "NativeOpenURL", "NativeStorageClear", "NativeStorageRemove", "NativeSetEnv", "NativeSetConfig", "NativeRecordAsrCancel",
        "NativeTalkTtsCancel", "NativeFaceTalkStart", "NativeStopCozeAgent", "NativeOpenPermission", "NativeVibration",
    };
}
