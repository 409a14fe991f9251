namespace Tarnwick.CommandLine;

/// <summary>How the advertising stand-in answers: with an ad, with none, or with an ad after a long wait.</summary>
public enum AdsMode { Fill, NoFill, Slow }
