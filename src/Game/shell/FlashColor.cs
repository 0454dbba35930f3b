using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>Flashes a graphic in a colour and eases it back to the colour it had (labels that just changed).</summary>
public class FlashColor : MonoBehaviour
{
    private Graphic? _graphic;
    private Color _rest;
    private Color _flash;
    private float _seconds;
    private float _t = -1f;

    public bool IsFlashing => _t >= 0f;

    public void Flash(Color color, float seconds)
    {
        _graphic ??= GetComponent<Graphic>();
        if (_graphic == null) return;
        if (!IsFlashing) _rest = _graphic.Color;
        _flash = color;
        _seconds = Math.Max(0.01f, seconds);
        _t = 0f;
        _graphic.Color = color;
    }

    protected override void Update()
    {
        if (_t < 0f || _graphic == null) return;
        _t += Time.UnscaledDeltaTime;
        float x = Math.Min(1f, _t / _seconds);
        _graphic.Color = Color.Lerp(_flash, _rest, x);
        if (x >= 1f) _t = -1f;
    }
}
