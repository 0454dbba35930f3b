/// <summary>The driver's view of the rewarded videos: a resume while one plays belongs to the video.</summary>
public partial class GamePlayer
{
    partial void IsRewardedVideoPlaying(ref bool playing) => playing = RewardedAdsButton.IsAdPlaying;
}
