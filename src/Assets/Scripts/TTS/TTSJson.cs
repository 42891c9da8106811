/*
 * Plain data that VolcEngineTTS.BuildRequest fills and serialises for the request frame. No naming
 * policy is set there, so the property names are the JSON keys and renaming one changes what is
 * sent.
 */
namespace Assets.Scripts.TTS;

/// <summary>The one request of a synthesis, written as JSON with unset fields left out.</summary>
public sealed class TTSJson
{
    public App? app { get; set; }

    public User? user { get; set; }

    public Audio? audio { get; set; }

    public Request? request { get; set; }

    public sealed class App
    {
        public string? appid { get; set; }

        /// <summary>
        /// BuildRequest writes a fixed text here; the caller's credential travels in the
        /// Authorization header.
        /// </summary>
        public string? token { get; set; }

        public string? cluster { get; set; }
    }

    public sealed class User
    {
        public string? uid { get; set; }
    }

    public sealed class Audio
    {
        public string? voice_type { get; set; }

        public string? encoding { get; set; }

        /// <summary>
        /// Nullable like the other numbers, so an unset value is left out instead of being sent as
        /// 0.
        /// </summary>
        public int? compression_rate { get; set; }

        public int? rate { get; set; }

        public int? bits { get; set; }

        public int? channel { get; set; }

        public double? speed_ratio { get; set; }

        public double? volume_ratio { get; set; }

        public double? pitch_ratio { get; set; }

        public string? emotion { get; set; }

        public string? language { get; set; }
    }

    public sealed class Request
    {
        public string? reqid { get; set; }

        /// <summary>
        /// BuildRequest cuts this to 950 UTF-16 units.
        /// </summary>
        public string? text { get; set; }

        public string? text_type { get; set; }

        public string? operation { get; set; }

        public string? silence_duration { get; set; }

        public string? with_frontend { get; set; }

        public string? frontend_type { get; set; }

        public string? pure_english_opt { get; set; }
    }
}
