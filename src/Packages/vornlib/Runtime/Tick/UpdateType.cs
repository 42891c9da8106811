namespace VornLib;

/// <summary>Which kind of per-frame pass an operation concerns; <see cref="All"/> means every kind.</summary>
public enum UpdateType
{
    All = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 3,
}
