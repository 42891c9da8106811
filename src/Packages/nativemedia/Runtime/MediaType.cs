/// <summary>The kind of a media file, told by its content.</summary>
public enum MediaType
{
    /// <summary>Neither a picture, a video nor a sound.</summary>
    Other = 0,
    Image = 1,
    Video = 2,
    Audio = 4,
}
