using Menagerie.Engine;

namespace Brindle.Admob;

[Serializable]
public sealed class TestDeviceNamexID
{
    public string m_Alias = "";
    public string m_DeviceID = "";
}

/// <summary>Devices that get test ads, read from the resource "AdmobTestDevices".</summary>
public sealed class AdmobTestDevices : Asset
{
    public const string ResourcePath = "AdmobTestDevices";

    public List<TestDeviceNamexID> m_TestDevices = new();
    private string[]? _ids;

    /// <summary>The device ids, cached on first use.</summary>
    public string[] DeviceIDs => _ids ??= m_TestDevices.Select(d => d.m_DeviceID).Where(id => !string.IsNullOrWhiteSpace(id)).ToArray();

    public static AdmobTestDevices? Load()
    {
        var a = Resources.Load<AdmobTestDevices>(ResourcePath);
        if (a == null) Debug.LogError($"Admob test devices asset '{ResourcePath}' is missing");
        return a;
    }
}
