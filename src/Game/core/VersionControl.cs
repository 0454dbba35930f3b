using Menagerie.Engine;

/// <summary>Shows the application's version string on its label when it starts.</summary>
public class VersionControl : MonoBehaviour
{
    /// <summary>Sets the text of the label the scene binds.</summary>
    public Action<string>? m_SetLabel;

    /// <summary>The text shown.</summary>
    public string Text { get; private set; } = "";

    protected override void Start()
    {
        Text = Application.Version;
        m_SetLabel?.Invoke(Text);
    }
}
