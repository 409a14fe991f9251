namespace Tarnwick.Platform.Ads;

/// <summary>What a load asks for. The house ads need nothing, so a default request is all there is.</summary>
public sealed class LoadRequest
{
    public static LoadRequest Default { get; } = new();
}
