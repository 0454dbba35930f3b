/// <summary>The game driver's use of the zoo's popups.</summary>
public partial class GamePlayer
{
    /// <summary>Offers the pending rewards in the zoo's reward popup; collecting pays them.</summary>
    partial void ShowRewardPopup(double coins, double tickets, double stardust, Action collect, ref bool shown)
    {
        if (ZooMenu.Instance is not { } menu || menu.Popup(PopupEnum.Reward)?.GetComponent<PopupReward>() is not { } popup) return;
        popup.Show(coins, (int)tickets, (float)stardust, collect, null);
        shown = true;
    }
}
