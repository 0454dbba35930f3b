using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>Turns its object about the vertical axis at 100 degrees per second.</summary>
public class Rotate : MonoBehaviour
{
    public Vector3 angle;
    private float _turned;

    protected override void Start() => angle = Quat.ToEuler(Transform.LocalRotation);

    protected override void Update()
    {
        _turned += 100f * Time.DeltaTime;
        Transform.LocalRotation = Quat.Euler(angle.X, angle.Y + _turned, angle.Z);
    }
}

/// <summary>Turns its object about the vertical axis at its own speed.</summary>
public class CollectedBaseRotation : MonoBehaviour
{
    public float m_RotationSpeed = 90f;

    protected override void Update() => Transform.LocalRotation = Quat.Euler(0, m_RotationSpeed * Time.DeltaTime, 0) * Transform.LocalRotation;
}
