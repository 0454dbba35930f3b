/*
 * Prepares the shell's shared services and then builds the splash screen on a canvas in code.
 * Resources, language, services and sounds are set up before any interface element is made. The
 * visible parts are anchored to fractions of the canvas, and the progress slider, the label and
 * the text ranges are then handed to a SplashScreen component. SplashLoadPace changes an
 * engine-wide loading setting for as long as it lives, while Bob and SpinInPlane move the icons.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>The first scene: the title over a starry sky, a progress bar and loading texts while the zoo loads.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    /// <summary>Frames the zoo takes to load behind the splash, so the bar and its texts can be read.</summary>
    public const int LoadFrames = 75;

    public static void Build(Scene scene)
    {
        ShellResources.Register();
        SettingsScreen.RestoreLanguage();
        ServiceObjects.Build();
        // The value is dropped; the property is read for what the access itself does.
        _ = Fade.Instance;
        ShellResources.BuildInterfaceSounds();
        // Models, icons and sounds are made while the splash shows, a few milliseconds a frame, so the zoo
        // does not pay for them on its first frames; what is left goes on in the zoo (the object is kept).
        var warmUp = new GameObject("Art Warm-up");
        warmUp.AddComponent<Menagerie.Art.ArtWarmup>();
        EngineObject.DontDestroyOnLoad(warmUp);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = ShellArt.Night;

        var canvas = UIBuilder.CreateCanvas("Splash Interface");
        var root = canvas.Transform;
        // Made first because it fills the whole canvas and everything after it has to lie on top.
        var sky = UIBuilder.CreateImage("Sky", root, Vector2.Zero, Color.White, ShellArt.Gradient("splash", Color.Hex("#2A2466"), Color.Hex("#0E1030")));
        sky.RectTransform.Stretch();
        sky.Type = ImageType.Sliced;
        // The fixed seed gives the same sky on every run. Each star draws size, opacity, x and y
        // in that order, so an extra draw would rearrange the stars after it.
        var rng = new RandomSource(7);
        for (int i = 0; i < 60; i++)
        {
            float s = rng.Range(6f, 18f);
            var star = UIBuilder.CreateImage("Star", root, new Vector2(s, s), Color.White.WithAlpha(rng.Range(0.35f, 0.95f)), UiSprites.Star(16, 4, 0.35f));
            var a = new Vector2(rng.Range(0f, 1f), rng.Range(0f, 1f));
            // Both anchors are the same random point, a fraction of the canvas, so the stars stay
            // spread out at any window size.
            star.RectTransform.Set(a, a, new Vector2(0.5f), Vector2.Zero, new Vector2(s, s));
            star.RaycastTarget = false;
        }

        // A comet with its tail above the title.
        var tail = UIBuilder.CreateImage("Comet Tail", root, new Vector2(420, 46), Color.Hex("#FFB8D2").WithAlpha(0.55f), UiSprites.Pill(23));
        // The pivot is the tail's right end, so the 20 degree tilt swings the far end and leaves
        // this one behind the comet, which covers 85 to 215 across from the same anchor.
        tail.RectTransform.Set(new Vector2(0.5f, 0.72f), new Vector2(0.5f, 0.72f), new Vector2(1, 0.5f), new Vector2(120, 40), new Vector2(420, 46));
        tail.Transform.LocalRotation = Quat.Euler(0, 0, 20);
        var comet = UIBuilder.CreateImage("Comet", root, new Vector2(130, 130), Color.White, ShellArt.CurrencyIcon(Currency.STARDUST));
        comet.RectTransform.Set(new Vector2(0.5f, 0.72f), new Vector2(0.5f, 0.72f), new Vector2(0.5f), new Vector2(150, 50), new Vector2(130, 130));
        comet.GameObject.AddComponent<SpinInPlane>().m_RotationSpeed = 40f;

        var title = ShellUI.Label(root, "Shell/Title", 110, Color.White, bold: true);
        title.RectTransform.Set(new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.6f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 160));
        var subtitle = ShellUI.Label(root, "Shell/Subtitle", 48, Color.Hex("#FFD9E6"));
        // Shares the title's anchor and sits 110 below it, so the two keep their distance on any
        // canvas.
        subtitle.RectTransform.Set(new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.6f), new Vector2(0.5f), new Vector2(0, -110), new Vector2(1000, 80));

        var coin = UIBuilder.CreateImage("Coin", root, new Vector2(150, 150), Color.White, ShellArt.CurrencyIcon(Currency.COINS));
        coin.RectTransform.Set(new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.42f), new Vector2(0.5f), new Vector2(-120, 0), new Vector2(150, 150));
        coin.GameObject.AddComponent<Bob>();
        var ticket = UIBuilder.CreateImage("Ticket", root, new Vector2(150, 150), Color.White, ShellArt.CurrencyIcon(Currency.TICKET));
        ticket.RectTransform.Set(new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.42f), new Vector2(0.5f), new Vector2(120, 0), new Vector2(150, 150));
        // Starts the ticket 1.4 radians further along the wave than the coin, so they do not move
        // in step.
        ticket.GameObject.AddComponent<Bob>().m_Phase = 1.4f;

        // The progress bar: a pill track with a fill.
        var barRow = UIBuilder.CreateRect("Progress", root, new Vector2(760, 60));
        barRow.Set(new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.22f), new Vector2(0.5f), Vector2.Zero, new Vector2(760, 60));
        var track = UIBuilder.CreateImage("Track", barRow, Vector2.Zero, Color.White.WithAlpha(0.18f), UiSprites.Pill(30));
        track.RectTransform.Stretch();
        track.RaycastTarget = false;
        // An inset of 8 on each side leaves 44 of the track's 60 in height, which fits the fill's
        // pill of radius 22.
        var fillArea = UIBuilder.CreateStretched("Fill Area", track.Transform, 8, 8, 8, 8);
        var fill = UIBuilder.CreateImage("Fill", fillArea, Vector2.Zero, ShellArt.Pink, UiSprites.Pill(22));
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var slider = barRow.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // The bar only displays progress: it takes no input, and with no transition it does not
        // change its look for being disabled.
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.Value = 0;

        var label = UIBuilder.CreateText("Loading Label", root, "", 44, Color.White.WithAlpha(0.9f));
        label.RectTransform.Set(new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.22f), new Vector2(0.5f), new Vector2(0, 90), new Vector2(900, 70));

        var splash = canvas.GameObject.AddComponent<SplashScreen>();
        splash.m_ProgressBar = slider;
        splash.m_LoadingLabel = label;
        // Each range starts where the one before ends, leaving no gap. The last runs past 1, so a
        // finished load at exactly 1 still has a text.
        splash.m_LoadingTexts =
        [
            new LoadingText(0f, 0.3f, "Shell/Loading1"),
            new LoadingText(0.3f, 0.6f, "Shell/Loading2"),
            new LoadingText(0.6f, 0.85f, "Shell/Loading3"),
            new LoadingText(0.85f, 1.01f, "Shell/Loading4"),
        ];
        canvas.GameObject.AddComponent<SplashLoadPace>().m_Frames = LoadFrames;
    }
}

/// <summary>Slows the engine's scene loads while the splash shows, and puts the pace back when it goes.</summary>
public class SplashLoadPace : MonoBehaviour
{
    public int m_Frames = 60;
    /// <summary>
    /// -1 means no pace has been saved yet, and OnDestroy then leaves the engine's setting alone.
    /// </summary>
    private int _previous = -1;

    protected override void Awake()
    {
        // Saved before it is overwritten; the setting belongs to the engine and outlives this
        // scene, so it has to be put back.
        _previous = EngineContext.Current.Scenes.AsyncLoadFrames;
        EngineContext.Current.Scenes.AsyncLoadFrames = m_Frames;
    }

    protected override void OnDestroy()
    {
        if (_previous >= 0) EngineContext.Current.Scenes.AsyncLoadFrames = _previous;
    }
}

/// <summary>Bobs an interface element gently up and down.</summary>
public class Bob : MonoBehaviour
{
    public float m_Height = 14f;
    public float m_Speed = 2.2f;
    /// <summary>
    /// An offset in radians. With the default speed one swing takes about 2.9 seconds and reaches
    /// 14 either side of the base.
    /// </summary>
    public float m_Phase;
    private Vector2 _base;
    private bool _has;

    protected override void Update()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        // The resting position is taken on the first Update, after the builder has placed the
        // element. The separate flag is needed because zero is a valid position.
        if (!_has) { _base = rt.AnchoredPosition; _has = true; }
        rt.AnchoredPosition = _base + new Vector2(0, MathF.Sin(Time.time * m_Speed + m_Phase) * m_Height);
    }
}

/// <summary>Spins an interface element in its plane.</summary>
public class SpinInPlane : MonoBehaviour
{
    public float m_RotationSpeed = 45f;

    /// <summary>
    /// Turns a little further from the current rotation each frame, scaled by frame time so the
    /// speed does not depend on the frame rate.
    /// </summary>
    protected override void Update() => Transform.LocalRotation = Quat.Euler(0, 0, m_RotationSpeed * Time.DeltaTime) * Transform.LocalRotation;
}
