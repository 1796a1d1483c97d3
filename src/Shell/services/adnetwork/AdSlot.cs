namespace Shell;

/// <summary>What a load request asks the ad network for: the slot and the form of the ad it may fill it with.</summary>
public sealed class AdSlot
{
    /// <summary>The slot's identifier at the ad network.</summary>
    public required string CodeId { get; init; }

    public int ImageAcceptedWidth { get; init; }

    public int ImageAcceptedHeight { get; init; }

    public AdOrientation Orientation { get; init; } = AdOrientation.Vertical;

    /// <summary>Whether the ad may open a deep link when its bar is clicked.</summary>
    public bool SupportDeepLink { get; init; }

    /// <summary>The reward a rewarded video grants, as the verification reports it.</summary>
    public string RewardName { get; init; } = "";

    public int RewardAmount { get; init; }

    public string UserId { get; init; } = "";

    public string MediaExtra { get; init; } = "";

    /// <summary>Width of a banner in screen pixels.</summary>
    public float ExpressViewWidth { get; init; }

    /// <summary>Height of a banner in screen pixels; 0 lets the network choose.</summary>
    public float ExpressViewHeight { get; init; }

    /// <summary>How many banners one load returns.</summary>
    public int AdCount { get; init; } = 1;
}
