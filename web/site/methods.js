// The stored key under which the desktop app keeps the address of the local services it was
// started on (their sample sounds, pictures and packages are served there).
var LOCAL_SERVICES_KEY = 'LOCAL_SERVICES_ADDRESS';

// A handwritten 7 in the recogniser's ink form: strokes of points in page pixels, t in milliseconds.
var SAMPLE_INK = JSON.stringify({ strokes: [{ points: [{ x: 40, y: 30, t: 0 }, { x: 160, y: 32, t: 120 }, { x: 85, y: 210, t: 300 }] }] });

// The bridge methods with a sample request each (method and id are added when sent) and how the
// app answers: a page function called once, or no answer at all. Samples that fetch something
// fetch it from the local services at `services` (an address ending in '/').
function bridgeMethods(services) {
// The path is joined on as it stands, so services must already end in its slash: "base/" gives
// "base/media/sample.mp3", while "base" would give "basemedia/sample.mp3". An undefined address
// raises no error either; it turns into the text "undefined" at the front, so settle the address
// before calling. NativePlayAudioV2 and its pause, resume and single-stop requests carry no play
// id, just this url, so they must all use the same string. The segment sample asks for 500 to 1500
// ms, one second of sound, and needs a recording at least 1.5 seconds long.
var SAMPLE_AUDIO = services + 'media/sample.mp3';
// One picture fills several roles, each under its own request key: an entry of urls in
// NativeMapResourceToLocal, imagePath for a shared image, thumbPath for a shared web page and
// resPath for a mini program. Replacing the file or its path therefore changes the resource cache
// sample and three of the share samples together. In the urls array it stands beside the sound, so
// that one request covers two files from different folders, media and resources/samples. The text
// share needs no file and works without this address.
var SAMPLE_IMAGE = services + 'resources/samples/pixel.png';
// Used by a single entry, NativeRegisterAndPrepareAsset, which files the package under the
// business id "demo". The NativeClearCache sample names the same id with an empty url, which its
// note says covers every file of that id, so sending it after the prepare request clears this
// package as well. Keep the two ids equal when changing either one, or the clear sample will no
// longer touch what the prepare sample fetched. To clear a single file instead, the url field
// would carry this address.
var SAMPLE_PACKAGE = services + 'resources/samples/lesson.zip';
// Goes out in NativeShare as qrcodeUrl, in the same request as the avatar below, so one send names
// two pictures and both paths have to exist on the local services for the sample to be complete.
// NativeShare takes its pictures as addresses, under keys that end in Url, whereas the WeChat
// samples put an address under keys named as paths (imagePath, thumbPath, resPath). When copying a
// sample from one group to the other, rename the key and not just the value.
var SAMPLE_QRCODE = services + 'resources/samples/qrcode.png';
// The last of the five addresses, all built before the list because the entries read them while
// the array literal is evaluated; moved below the return they would still be undefined in every
// request. The requests then hold finished strings and keep no link to services. If the address
// changes, a list made earlier goes on naming the old one, and bridgeMethods has to be called
// again with the new value. This address itself reaches just the NativeShare entry, as avatarUrl.
var SAMPLE_AVATAR = services + 'resources/samples/avatar.png';
// Each call builds a new array with new request objects, so editing a sample in one list leaves
// other lists alone. Names are not unique: NativeStartRTC stands here twice, for channel "demo"
// with user 1001 and for "demo-video" with user 1002, so a lookup by name would find the first one
// only; tell entries apart by position. A missing noAnswer is undefined and reads as false,
// meaning an answer is due. Order helps when sending from the top: storage is set before it is
// read, and the ink model is prepared before recognition and deleted after it.
return [
  // App, storage, loading
  { name: 'NativeGetVersion', request: {} },
  { name: 'NativeIsSupport', request: { methodName: 'NativeGetVersion' } },
  { name: 'NativeOpenURL', request: { url: 'https://example.com/' }, noAnswer: true },
  { name: 'NativeStorageSet', request: { key: 'demo', value: '你好 "quoted"' } },
  { name: 'NativeStorageGet', request: { key: 'demo' } },
  { name: 'NativeStorageRemove', request: { key: 'demo' }, noAnswer: true },
  { name: 'NativeStorageClear', request: {}, noAnswer: true },
  { name: 'NativeShowLoading', request: { color: '#3C8CF0' } },
  { name: 'NativeHideLoading', request: {} },
  { name: 'NativeSetRestoreURL', request: { url: '' }, note: 'url: Base64 of the page to reopen after a crash (filled with this page)' },
  { name: 'NativeSetEnv', request: { env: 'qa' }, noAnswer: true, note: 'rewrites config.txt and quits; start the app again: every environment here is the local services' },
  // Resource cache
  { name: 'NativeMapResourceToLocal', request: { urls: [SAMPLE_IMAGE, SAMPLE_AUDIO] }, note: 'url or urls; the page then gets them from the device' },
  { name: 'NativeRegisterAndPrepareAsset', request: { bizId: 'demo', url: SAMPLE_PACKAGE } },
  { name: 'NativeHybridSetParam', request: { action: 'set', config: { maxFileCount: 500 } }, note: 'action: get, reset, or set with config' },
  { name: 'NativeClearCache', request: { bizId: 'demo', url: '' }, note: 'url empty: every file of the business id' },
  // Speech and audio
  { name: 'NativeSetConfig', request: { asr: { appid: '1300000000', secretId: 'devcloud-asr-id', secretKey: 'devcloud-asr-key', delayTime: 3000 }, tts: { appid: 'devcloud', Authorization: 'devcloud-tts' } }, noAnswer: true, note: 'the local services\' speech credentials; send before NativeRecordAsrCreate and NativeTalkTts' },
  { name: 'NativeRecordAsrCreate', request: { type: '', maxDuration: 30, vadTime: 0.8, realTimeGet: 1 }, note: 'records until the speech stops (the tone microphone: 3 s); partial texts arrive as NativeRecordAsrContent' },
  { name: 'NativeRecordAsrCancel', request: {}, noAnswer: true },
  { name: 'NativeTalkTts', request: { text: 'Hello from the shell.', isOpenMouthType: true, voiceType: 'BV001', speedRatio: 1, pitchRatio: 1 }, note: 'plays with mouth events (NativeMouthType below)' },
  { name: 'NativeTalkTtsCancel', request: {}, noAnswer: true },
  { name: 'NativeSimpleRecordStart', request: { type: '', maxDuration: 10 } },
  { name: 'NativeSimpleRecordStop', request: { isCancel: false }, note: 'isCancel true drops the recording' },
  { name: 'NativeFaceTalkStart', request: {}, noAnswer: true },
  { name: 'NativePlayAudio', request: { url: SAMPLE_AUDIO } },
  { name: 'NativePlayAudioCache', request: { url: SAMPLE_AUDIO } },
  { name: 'NativePlayAudioCancel', request: { stopMusic: true } },
  { name: 'NativePlayAudioV2', request: { url: SAMPLE_AUDIO, loop: false, volume: 1 } },
  { name: 'NativePauseAudioV2', request: { url: SAMPLE_AUDIO } },
  { name: 'NativeResumeAudioV2', request: { url: SAMPLE_AUDIO } },
  { name: 'NativeStopAudioV2', request: { url: SAMPLE_AUDIO, stopAll: false }, note: 'a stopped play answers 202' },
  { name: 'NativePlayAudioCacheV2', request: { urls: [SAMPLE_AUDIO] } },
  { name: 'NativePlayAudioSegmentV2', request: { url: SAMPLE_AUDIO, startTime: 500, endTime: 1500, volume: 1 }, note: 'times in milliseconds' },
  { name: 'NativePlayAudioSpeedV2', request: { url: SAMPLE_AUDIO, playSpeed: 2, volume: 1 } },
  // Voice channel and agent
  { name: 'NativeStartRTC', request: { appId: 'devcloud', token: 'devcloud-voice', channelName: 'demo', userId: 1001, audio: true, video: false }, note: 'joins the local voice room; its scripted user speaks (mouth events below), the microphone goes out' },
  { name: 'NativeStartRTC', request: { appId: 'devcloud', token: 'devcloud-voice', channelName: 'demo-video', userId: 1002, audio: true, video: true }, note: 'the same with video: the camera (a test card) goes out, and its view and the scripted user\'s card show in the window\'s top-right corner (drag them anywhere)' },
  { name: 'NativeStopRTC', request: {}, note: 'answers once the channel is left' },
  { name: 'NativeAgoraCacheEffect', request: { url: SAMPLE_AUDIO, effectId: 1 } },
  { name: 'NativeAgoraPlayEffect', request: { effectPath: SAMPLE_AUDIO, effectId: 1, loopCount: 1, gain: 100, startPos: 0 }, note: 'after NativeStartRTC; loopCount 1 plays twice, -1 until stopped; answers when it ends' },
  { name: 'NativeAgoraPauseEffect', request: { effectId: 1 } },
  { name: 'NativeAgoraResumeEffect', request: { effectId: 1 } },
  { name: 'NativeAgoraStopEffect', request: { effectId: 1 } },
  { name: 'NativeAgoraCacheAudio', request: { url: SAMPLE_AUDIO } },
  { name: 'NativeAgoraMixAudio', request: { effectPath: SAMPLE_AUDIO, loopCount: 1, gain: 100, withCache: false, push: false, startPos: 0 }, note: 'after NativeStartRTC; push true: heard here only, else also sent to the channel' },
  { name: 'NativeAgoraStopMixAudio', request: {} },
  { name: 'NativeStartCozeAgent', request: { bot_id: 'devcloud-bot', workflow_id: '', voice_id: '', room_id: 'demo-room', user_id: 'page-user', app_id: 'devcloud-app', token: 'devcloud-agent-room', enableVideo: false, param_base64: 'eyJncmVldGluZyI6IuS9oOWlvSJ9' }, note: 'joins the local services\' agent room (their token); param_base64: Base64 of UTF-8 text for the bot, here {"greeting":"你好"}; its commands arrive as NativeAgentCommand' },
  { name: 'NativeUpdateCozeAgent', request: { bot_id: 'devcloud-bot', param_base64: 'eyJxdWVzdGlvbiI6IuS7iuWkqeWkqeawlOaAjuS5iOagt++8nyJ9' }, note: 'answered once the bot has entered (400 after 30 s without it)' },
  { name: 'NativeStopCozeAgent', request: {}, noAnswer: true },
  // Device and platform
  { name: 'NativeGalleryCamera', request: { maxFileSize: 2, autoCompress: true, maxCaptureSize: 2048, cameraType: 0 }, note: 'the camera panel: press 拍照; a photo above maxFileSize MiB is compressed before the upload' },
  { name: 'NativeGalleryPhoto', request: { maxFileSize: 2, autoCompress: true, maxSelectionCount: 5 }, note: 'the picker panel: tap pictures (or drop some on the window), then 完成; maxSelectionCount 1 picks one' },
  { name: 'NativeGalleryPhotoEditor', request: {}, note: 'answers 5 on the phones, 4 elsewhere: the feature is not offered' },
  { name: 'NativeShare', request: { qrcodeUrl: SAMPLE_QRCODE, avatarUrl: SAMPLE_AVATAR, nickname: '小明同学', debugMode: false, debugExportPath: '' }, note: 'the share panel opens: copy to clipboard, save to folder or cancel' },
  { name: 'NativeScreenAdaptation', request: { aspectRatio: 0, enabled: true }, note: 'aspectRatio 0: 375/812; enabled false removes the margins' },
  { name: 'NativeScreenOrientation', request: { orientation: 'landscapeleft' }, note: 'portrait, portraitupsidedown, landscapeleft or landscaperight' },
  { name: 'NativeWebviewCapture', request: { maxSize: 720, quality: 90, top: 0, left: 0, width: 720, height: 640 }, note: 'answers the uploaded JPEG\'s address' },
  { name: 'NativeCanOneClickLogin', request: {} },
  { name: 'NativeOneClickLogin', request: { goUrl: '/vip', backUrl: '/home' } },
  { name: 'NativeGetClipBoard', request: {} },
  { name: 'NativeGetDeviceId', request: {} },
  { name: 'NativeGetIDFA', request: {} },
  { name: 'NativePermission', request: { type: 'microphone' }, note: 'type: microphone, push, gallery or camera (another type gets no answer)' },
  { name: 'NativeRequestMicPermission', request: {} },
  { name: 'NativeOpenPermission', request: { type: 'push' }, noAnswer: true, note: 'type: microphone, push, gallery or camera; shows a notice naming the settings page' },
  { name: 'NativeVibration', request: { type: 7, duration: 400 }, noAnswer: true, note: 'type 0-6: haptic effects, 7: a long vibration of duration ms; the window shakes' },
  { name: 'MLKitPrepareModel', request: { languageTag: 'zh-CN' }, note: 'languages: en-US, zh-CN (see MLKitGetSupportedLanguages)' },
  { name: 'MLKitIsModelPrepared', request: { languageTag: 'zh-CN' } },
  { name: 'MLKitGetPreparedModels', request: {}, note: 'answers {"models":[...]}' },
  { name: 'MLKitGetSupportedLanguages', request: {}, note: 'answers {"languages":[...]}' },
  { name: 'MLKitRecognizeInk', request: { inkJson: SAMPLE_INK, languageTag: 'zh-CN' }, note: 'a drawn 7; answers {"candidates":[{"text","score"}...]} once the model is prepared' },
  { name: 'MLKitDeleteModel', request: { languageTag: 'zh-CN' } },
  { name: 'NativeIsInstallWeChat', request: {} },
  { name: 'NativeWeChatLogin', request: {}, note: 'a consent panel asks in the window; code 200 with the token, 202 refused or cancelled' },
  { name: 'NativeWeChatShareText', request: { text: '你好', type: 0 }, note: 'type 0: a chat, 1: the timeline; a share panel asks in the window (a share sent while one is open waits for it)' },
  { name: 'NativeWeChatShareImage', request: { imagePath: SAMPLE_IMAGE, type: 0 } },
  { name: 'NativeWeChatShareWebPage', request: { title: '标题', desc: '描述', url: 'https://example.com/', thumbPath: SAMPLE_IMAGE, type: 0 } },
  { name: 'NativeWeChatShareMiniProgram', request: { url: 'https://example.com/', userName: 'gh_0123456789ab', path: 'pages/index', withShareTicket: false, type: 0, title: '标题', desc: '描述', resPath: SAMPLE_IMAGE }, note: 'type 0: release, 1: test, 2: preview' },
];
}

// Events the app raises in the page without a request.
var PAGE_EVENTS = [
  'NativePause', 'NativeResume', 'NativePushNavigator', 'NativePushTokenUpdate', 'DeepLinkActivated', 'onMemoryWarning',
  'NativeAgentCommand', 'NativeMouthType', 'NativeRecordAsrContent', 'NativeRoutePush', 'NativeRouteReplace',
  'NativeMessageArrive', 'NativeSubscriptionAction',
];
