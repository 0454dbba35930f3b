/// <summary>Opening the rescue screen from the zoo.</summary>
public partial class GamePlayer
{
    /// <summary>The rescue button of the main menu and a tap on an empty habitat come here.</summary>
    public void OpenRescueScreen() => RescueScreenController.Instance.OpenRescueScreen();
}
