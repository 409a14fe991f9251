namespace Tarnwick.Platform.Ads;

/// <summary>Which edge of the window a banner hugs.</summary>
public enum BannerPlacement { Bottom, Top }
