using System.Numerics;

namespace NearMiss.Platform.Services;

/// <summary>The ad formats the first initialisation entry starts.</summary>
public enum AdUnit { RewardedVideo, Interstitial, Banner }

/// <summary>Formats the second initialisation entry may name (none: every format).</summary>
public enum AdFormat { RewardedVideo, Interstitial, Banner }

/// <summary>What one ad was: its format ("rewarded_video", "interstitial", "banner", "mrec"), unit id and network.</summary>
public sealed record AdInfo(string AdUnit, string AdUnitId, string AdNetwork, string? PlacementName = null)
{
    public override string ToString() => $"{AdUnit} ({AdNetwork}{(PlacementName != null ? ", " + PlacementName : "")})";
}

/// <summary>Why a request failed.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NotInitialized = 501;
    public const int NoFill = 509;
    public const int NotReady = 520;
    public const int Capped = 524;
    public const int AlreadyShowing = 526;
    public const int Injected = 600;
    public const int InitFailed = 1010;

    public string GetDescription() => Description;
    public override string ToString() => $"{Description} (code {Code})";
}

/// <summary>The placement a rewarded video was shown for and the reward it names.</summary>
public sealed record AdPlacementInfo(string PlacementName, string RewardName, int RewardAmount)
{
    public override string ToString() => $"{PlacementName}: {RewardAmount} {RewardName}";
}

/// <summary>A paid impression; every field may be absent.</summary>
public sealed record ImpressionData(double? Revenue, string? AdUnit, string? AdNetwork, string? Placement)
{
    public string? InstanceName { get; init; }
    public string? Country { get; init; }
}

/// <summary>What the network reports when the second initialisation entry succeeds.</summary>
public sealed record AdConfiguration(bool IsAdQualityEnabled = false);

/// <summary>Banner sizes, in density-independent points.</summary>
public readonly record struct AdSize(string Name, int Width, int Height)
{
    public static readonly AdSize Banner = new("BANNER", 320, 50);
    public static readonly AdSize Large = new("LARGE", 320, 90);
    public static readonly AdSize MediumRectangle = new("RECTANGLE", 300, 250);
    public static readonly AdSize Leaderboard = new("LEADERBOARD", 728, 90);
    public override string ToString() => $"{Name} {Width}x{Height}";
}

public enum BannerPositionKind { Top, Bottom, Custom }

/// <summary>Where a banner sits: top or bottom centre, or a custom point (points from the top left).</summary>
public readonly record struct BannerPosition(BannerPositionKind Kind, Vector2 Point)
{
    public static readonly BannerPosition Top = new(BannerPositionKind.Top, Vector2.Zero);
    public static readonly BannerPosition Bottom = new(BannerPositionKind.Bottom, Vector2.Zero);
    public static BannerPosition Custom(float x, float y) => new(BannerPositionKind.Custom, new Vector2(x, y));
    public static BannerPosition Custom(Vector2 p) => new(BannerPositionKind.Custom, p);
    public override string ToString() => Kind == BannerPositionKind.Custom ? $"custom ({Point.X}, {Point.Y})" : Kind.ToString().ToLowerInvariant();
}

/// <summary>One call made to the ad network, as the scripted mode records it.</summary>
public sealed record AdCall(string Name, params object?[] Args)
{
    public object? Arg(int i) => i < Args.Length ? Args[i] : null;
    public override string ToString() => $"{Name}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
}

/// <summary>Format names as impressions and ad infos report them.</summary>
public static class AdUnitNames
{
    public const string RewardedVideo = "rewarded_video";
    public const string Interstitial = "interstitial";
    public const string Banner = "banner";
    public const string MediumRectangle = "mrec";
}
