using Menagerie.Engine;
using qim.game.tutorial;

public partial class GamePlayer
{
    /// <summary>The zoo's main tutorial (found in the scene when left empty).</summary>
    public TutorialController? m_TutorialController;

    /// <summary>Whether the first notifications wait for the tutorial's completion.</summary>
    private bool _waitingForTutorialCompletion;

    partial void SubscribeFirstNotification()
    {
        if (_waitingForTutorialCompletion) return;
        m_TutorialController ??= FindFirstObjectOfType<TutorialController>(true);
        TutorialController.OnCompleted += AddFirstNotification;
        _waitingForTutorialCompletion = true;
    }

    /// <summary>
    /// The tutorial has just been completed by a player who was never asked about notifications: schedule the
    /// habitat and reminder notifications, once.
    /// </summary>
    public void AddFirstNotification()
    {
        TutorialController.OnCompleted -= AddFirstNotification;
        _waitingForTutorialCompletion = false;
        // A driver of an earlier zoo scene that is gone only drops its subscription.
        if (this == null) return;
        Debug.Log("GamePlayer: tutorial completed, scheduling the first notifications");
        AddHabitatsNotification();
        AddReminderNotification();
    }

    /// <summary>Schedules the notification of the habitats' full coin boxes (notifications).</summary>
    partial void AddHabitatsNotification();
    /// <summary>Schedules the reminder series (notifications).</summary>
    partial void AddReminderNotification();
}
