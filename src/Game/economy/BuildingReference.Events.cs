/// <summary>Notices for listeners that hold a habitat's reference rather than its record.</summary>
public partial class BuildingReference
{
    public event Action? OnUpgrade;
    public event Action? OnCollected;
    public event Action? OnMaintenance;

    public void RaiseUpgrade() => OnUpgrade?.Invoke();
    public void RaiseCollected() => OnCollected?.Invoke();
    public void RaiseMaintenance() => OnMaintenance?.Invoke();
}
