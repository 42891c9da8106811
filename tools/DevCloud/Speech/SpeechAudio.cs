using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;

namespace DevCloud.Speech;

/// <summary>
/// Speech for a text as 24 kHz 16-bit mono PCM: spoken by espeak-ng when it is installed (its
/// 22050 Hz output resampled), otherwise a tone per character so the sound still follows the text.
/// </summary>
public static class SpeechAudio
{
    public const int SampleRate = 24_000;

    /// <summary>The longest text synthesised, in UTF-16 units.</summary>
    public const int MaxText = 1024;

    private const int WavHeader = 44;

    public static async Task<byte[]> SynthesiseAsync(string text, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxText)
        {
            text = text[..MaxText];
        }

        return await SpeakAsync(text, cancel).ConfigureAwait(false) ?? Tones(text);
    }

    // espeak-ng's WAV for the text (given on standard input, so no text is read as an option), or
    // null when it is not installed or fails.
    private static async Task<byte[]?> SpeakAsync(string text, CancellationToken cancel)
    {
        var start = new ProcessStartInfo("espeak-ng", ["--stdout"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process? espeak;
        try
        {
            espeak = Process.Start(start);
        }
        catch (Win32Exception)
        {
            return null;
        }

        if (espeak == null)
        {
            return null;
        }

        using (espeak)
        {
            await espeak.StandardInput.WriteAsync(text.AsMemory(), cancel).ConfigureAwait(false);
            espeak.StandardInput.Close();
            using var wav = new MemoryStream();
            var errors = espeak.StandardError.ReadToEndAsync(cancel);
            await espeak.StandardOutput.BaseStream.CopyToAsync(wav, cancel).ConfigureAwait(false);
            await errors.ConfigureAwait(false);
            await espeak.WaitForExitAsync(cancel).ConfigureAwait(false);
            var bytes = wav.ToArray();
            return espeak.ExitCode != 0 || bytes.Length <= WavHeader ? null : FromWave(bytes);
        }
    }

    /// <summary>The speech of a 16-bit mono WAV file with the plain 44-byte header, at 24 kHz.</summary>
    public static byte[] FromWave(ReadOnlySpan<byte> wav)
    {
        if (wav.Length <= WavHeader)
        {
            return [];
        }

        var rate = BinaryPrimitives.ReadInt32LittleEndian(wav[24..]);
        return Resample(wav[WavHeader..], rate);
    }

    // Linear interpolation of 16-bit mono PCM to 24 kHz.
    private static byte[] Resample(ReadOnlySpan<byte> pcm, int rate)
    {
        var input = new short[pcm.Length / 2];
        for (var i = 0; i < input.Length; i++)
        {
            input[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * i)..]);
        }

        if (input.Length == 0 || rate <= 0)
        {
            return [];
        }

        var frames = (int)((long)input.Length * SampleRate / rate);
        var output = new byte[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var at = (double)i * rate / SampleRate;
            var left = (int)at;
            var right = Math.Min(left + 1, input.Length - 1);
            var value = input[left] + ((input[right] - input[left]) * (at - left));
            BinaryPrimitives.WriteInt16LittleEndian(output.AsSpan(2 * i), (short)Math.Round(value));
        }

        return output;
    }

    // 120 ms per character, its pitch taken from the character, with a short fade at both ends.
    private static byte[] Tones(string text)
    {
        const int PerCharacter = SampleRate * 120 / 1000;
        var count = Math.Max(1, text.Length);
        var output = new byte[count * PerCharacter * 2];
        for (var c = 0; c < count; c++)
        {
            var frequency = 220 + (c < text.Length ? text[c] % 24 : 0) * 20;
            for (var i = 0; i < PerCharacter; i++)
            {
                var fade = Math.Min(1.0, Math.Min(i, PerCharacter - i) / 240.0);
                var value = 0.3 * fade * Math.Sin(2 * Math.PI * frequency * i / SampleRate);
                BinaryPrimitives.WriteInt16LittleEndian(output.AsSpan(2 * ((c * PerCharacter) + i)), (short)(value * short.MaxValue));
            }
        }

        return output;
    }
}
