using System.Numerics;
using Menagerie.Art;
using Menagerie.Engine;

/// <summary>
/// A moment worth a cheer in the zoo (a merge, a bought slot, a new island): a burst of stars in a rarity's
/// accent at a world point, a jingle and a strong pulse. The burst removes itself when its stars are gone.
/// </summary>
public class Celebration : MonoBehaviour
{
    public float m_Lifetime = 2.5f;

    /// <summary>Stars flung out at <paramref name="position"/>; <paramref name="size"/> scales their speed and size (1 for a habitat).</summary>
    public static Celebration Burst(Vector3 position, int rarity, float size = 1f, bool jingle = true)
    {
        var go = new GameObject("Celebration");
        go.Transform.Position = position;
        var ps = go.AddComponent<ParticleSystem>();
        Effects.SetupSparks(ps, Math.Clamp(rarity, 0, 2));
        ps.Loop = false;
        ps.RateOverTime = 0f;
        ps.Bursts.Clear();
        ps.Bursts.Add(new ParticleBurst(0f, 40 + 15 * rarity));
        ps.StartSpeed = new ValueRange(3f * size, 7f * size);
        ps.StartSize = new ValueRange(0.3f * size, 0.7f * size);
        ps.StartLifetime = new ValueRange(0.7f, 1.5f);
        ps.GravityModifier = 0.6f;
        ps.MaxParticles = 128;
        var c = go.AddComponent<Celebration>();
        if (jingle && Sounds.Get(Sounds.JinglePrefix + Sounds.Rarities[Math.Clamp(rarity, 0, 2)]) is { } clip)
        {
            var audio = go.AddComponent<AudioSource>();
            audio.PlayOneShot(clip);
        }
        if (GamePlayer.PlayerDataSource is { IsAvailable: true } source) Vibration.Strong(source.Data);
        return c;
    }

    protected override void Start() => StartSequence(End());

    private IEnumerator<Wait?> End()
    {
        yield return Wait.Seconds(m_Lifetime);
        Destroy(GameObject);
    }
}

/// <summary>
/// Grows a model in from nothing with an overshoot (a merged animal arriving): 0 → 120 % → its own scale
/// over <see cref="m_Seconds"/>.
/// </summary>
public class PopIn : MonoBehaviour
{
    public float m_Seconds = 0.55f;
    private Vector3 _scale;
    private float _t;

    protected override void Awake()
    {
        _scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        float x = Math.Clamp(_t / m_Seconds, 0f, 1f);
        Transform.LocalScale = _scale * Overshoot(x);
        if (x >= 1f)
        {
            Transform.LocalScale = _scale;
            Destroy(this);
        }
    }

    /// <summary>0 at 0, 1.2 at about two thirds, 1 at 1.</summary>
    public static float Overshoot(float x)
    {
        const float c1 = 2.2f, c3 = c1 + 1f;
        float u = x - 1f;
        return x <= 0f ? 0f : x >= 1f ? 1f : 1f + c3 * u * u * u + c1 * u * u;
    }
}
