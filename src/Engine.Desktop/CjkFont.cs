using System.Buffers.Binary;
using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A font with Chinese glyphs for texts the app gives at run time. Glyphs are rasterised for the
/// characters seen so far; a text with a new character rebuilds the atlas. A rebuild unloads the
/// atlas that texts already drawn in the frame still point at, which shows them garbled until the
/// next frame is presented: so a layer hands every text of its frame to <see cref="Prepare"/>
/// before it draws any. Needs an open window.
/// </summary>
internal sealed class CjkFont : IDisposable
{
    private const int BaseSize = 48;

    // The font file is large (a collection of faces) and every instance uses the same face: it is
    // read once, on a worker, while the window opens, instead of once per instance in the window's
    // constructor.
    private static readonly Lazy<Task<byte[]?>> SharedFace = new(() => Task.Run(ReadFace));

    private readonly Task<byte[]?> _face = SharedFace.Value;
    private readonly HashSet<int> _codepoints = new(Enumerable.Range(32, 95));
    private Font _font;
    private bool _loaded;

    /// <summary>Takes in the characters of every text about to be drawn, rebuilding the atlas at most once.</summary>
    public void Prepare(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var added = false;
        foreach (var text in texts)
        {
            added |= Add(text);
        }

        if (added || !_loaded)
        {
            Build();
        }
    }

    public Vector2 Measure(string text, float size)
    {
        Ensure(text);
        return Raylib.MeasureTextEx(Current, text, size, 0f);
    }

    public void Draw(string text, Vector2 position, float size, Color colour)
    {
        Ensure(text);
        Raylib.DrawTextEx(Current, text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, 0f, colour);
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }

    /// <summary>
    /// The first face of a font collection as a standalone font file (a plain font is returned as
    /// it is): the window library reads single fonts only.
    /// </summary>
    internal static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366) // "ttcf"
        {
            return data;
        }

        var face = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(face + 4));
        var header = 12 + (16 * tables);
        var size = header;
        for (var i = 0; i < tables; i++)
        {
            size += Align4((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(face + 12 + (16 * i) + 12)));
        }

        var result = new byte[size];
        data.AsSpan(face, 12).CopyTo(result);
        var cursor = header;
        for (var i = 0; i < tables; i++)
        {
            var record = face + 12 + (16 * i);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12));
            var target = 12 + (16 * i);
            data.AsSpan(record, 8).CopyTo(result.AsSpan(target)); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(target + 8), (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(target + 12), (uint)length);
            data.AsSpan(offset, length).CopyTo(result.AsSpan(cursor));
            cursor += Align4(length);
        }

        return result;
    }

    private static int Align4(int value) => (value + 3) & ~3;

    private static byte[]? ReadFace()
    {
        var path = Engine.Imaging.FontFiles.Find();
        if (path == null)
        {
            EngineLog.Warning("No font with Chinese glyphs was found (install fonts-noto-cjk); dialogs use the built-in font.");
            return null;
        }

        try
        {
            return FirstFace(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The font {path} could not be read ({e.Message}); dialogs use the built-in font.");
            return null;
        }
    }

    private Font Current => _loaded ? _font : Raylib.GetFontDefault();

    private void Ensure(string text)
    {
        if (Add(text) || !_loaded)
        {
            Build();
        }
    }

    // Whether the text has a character the atlas lacks (a lone surrogate counts as none).
    private bool Add(string text)
    {
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogate(text[i]) && !char.IsSurrogatePair(text, i))
            {
                continue;
            }

            var codepoint = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i]))
            {
                i++;
            }

            added |= _codepoints.Add(codepoint);
        }

        return added;
    }

    private void Build()
    {
        var face = _face.GetAwaiter().GetResult();
        if (face == null)
        {
            return;
        }

        Dispose();
        var codepoints = _codepoints.ToArray();
        _font = Raylib.LoadFontFromMemory(".ttf", face, BaseSize, codepoints, codepoints.Length);
        _loaded = _font.Texture.Id != 0;
        if (_loaded)
        {
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
    }
}
