namespace Assets.Scripts.MessageHandler.Photos;

/// <summary>One encoding to try: the pixel size the photo is resized to and the JPEG quality.</summary>
public readonly record struct CandidateTry(int Width, int Height, int Quality);
