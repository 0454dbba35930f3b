using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>Keeps a pan's sensitivity such that the ground follows the finger at the current zoom and screen height.</summary>
public class DragFollowsFinger : MonoBehaviour
{
    public CameraControl? m_Control;

    protected override void LateUpdate()
    {
        if (m_Control == null || m_Control.zooCamera is not { } cam || Screen.Height <= 0) return;
        m_Control.sensitivity = 2f * cam.OrthographicSize / Screen.Height;
    }
}
