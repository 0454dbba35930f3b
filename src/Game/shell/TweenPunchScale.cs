/*
 * Plays a damped wobble on an object's scale. Capture stores the resting scale once, PunchScale
 * puts the object back to it and restarts the clock, and Update writes the resting scale plus
 * Offset for the three axes until the elapsed fraction reaches 1. A punch begun during another
 * starts from the stored scale, so the two do not add up.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>A springy punch of the scale that dies away and ends at the starting scale.</summary>
public class TweenPunchScale : MonoBehaviour
{
    public float m_Time;
    public float m_RunningTime;
    public float m_Percentage;
    public bool m_IsRunning;
    public Vector3 m_Amount;
    public Vector3 m_InitialScale;
    private Vector3 _base;
    private bool _captured;

    protected override void Awake() => Capture();

    private void Capture()
    {
        if (_captured) return;
        m_InitialScale = Transform.LocalScale;
        _captured = true;
    }

    public void PunchScale(Vector3 amount, float time)
    {
        Capture();
        Transform.LocalScale = m_InitialScale;
        _base = m_InitialScale;
        m_Amount = amount;
        m_Time = time;
        m_RunningTime = 0f;
        m_Percentage = 0f;
        m_IsRunning = true;
    }

    protected override void Update()
    {
        if (!m_IsRunning) return;
        if (m_Percentage < 1f)
        {
            Apply();
            m_RunningTime += Time.DeltaTime;
            m_Percentage = m_Time > 0f ? m_RunningTime / m_Time : 1f;
        }
        else
        {
            m_IsRunning = false;
            // At a fraction of 1 Offset returns 0, so this last Apply restores the starting scale
            // exactly.
            m_Percentage = m_Percentage > 0.5f ? 1f : 0f;
            Apply();
        }
    }

    private void Apply() => Transform.LocalScale = _base + new Vector3(Offset(m_Amount.X, m_Percentage), Offset(m_Amount.Y, m_Percentage), Offset(m_Amount.Z, m_Percentage));

    /// <summary>The punch of one axis with amplitude a at fraction t of the time.</summary>
    public static float Offset(float a, float t)
    {
        if (a == 0f || t <= 0f || t >= 1f) return 0f;
        // With a = 0.45 and t = 0.075 the sine is 1 and the decay 0.59, giving about 0.27.
        float v = MathF.Abs(a) * MathF.Pow(2f, -10f * t) * MathF.Sin(2f * MathF.PI * t / 0.3f);
        return a < 0f ? -v : v;
    }
}
