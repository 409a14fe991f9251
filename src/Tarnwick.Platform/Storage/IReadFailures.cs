namespace Tarnwick.Platform.Storage;

/// <summary>
/// A store whose reads can fail (a file gone, a disk error) counts them: a failed read answers like a missing
/// record, and this is how a layer above tells the two apart.
/// </summary>
public interface IReadFailures
{
    /// <summary>How many reads have failed since the store opened.</summary>
    long FailedReads { get; }
}
