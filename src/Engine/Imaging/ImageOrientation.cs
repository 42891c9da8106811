namespace Engine.Imaging;

/// <summary>
/// How a stored picture is turned to show upright, by the numbers cameras write into their files:
/// <see cref="Normal"/> needs nothing, <see cref="Rotate90"/> is shown turned a quarter clockwise.
/// <see cref="Unknown"/> is a file with no pixels to turn.
/// </summary>
public enum ImageOrientation
{
    Unknown = 0,
    Normal = 1,
    FlipHorizontal = 2,
    Rotate180 = 3,
    FlipVertical = 4,
    Transpose = 5,
    Rotate90 = 6,
    Transverse = 7,
    Rotate270 = 8,
}
