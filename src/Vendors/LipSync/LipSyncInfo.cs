namespace LipSync;

/// <summary>
/// One report of the analyser: the mouth shape heard, the raw volume, the score per shape (in
/// <see cref="LipSyncProfile.Shapes"/> order) and the analyser's interval between reports.
/// </summary>
public sealed record LipSyncInfo(string Phoneme, float RawVolume, IReadOnlyList<float> Scores, float UpdateInterval);
