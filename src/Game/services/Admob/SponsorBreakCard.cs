using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Ads;

/// <summary>
/// The window's rewarded video: a full-screen "sponsor break" card naming a made-up sponsor, with a
/// countdown and a close control. Closing before the countdown ends forfeits the reward; after it the
/// close control collects. The card sits above every other canvas and blocks the game's input.
/// </summary>
public sealed class SponsorBreakCard : ISponsorBreakPresenter
{
    public const string ObjectName = "Sponsor Break";

    private static readonly Color Backdrop = new(0.06f, 0.07f, 0.16f, 0.94f);
    private static readonly Color Panel = new(0.98f, 0.95f, 0.88f);
    private static readonly Color Ink = new(0.2f, 0.18f, 0.32f);
    private static readonly Color Accent = new(0.98f, 0.62f, 0.35f);
    private static readonly Color Mint = new(0.45f, 0.82f, 0.7f);

    public void Present(SponsorBreak sponsorBreak)
    {
        EngineContext.Current.World.Construct(() =>
        {
            var canvas = UIBuilder.CreateCanvas(ObjectName, sortingOrder: 10000);
            EngineObject.DontDestroyOnLoad(canvas.GameObject);
            var root = canvas.Transform;

            var backdrop = UIBuilder.CreateImage("Backdrop", root, Vector2.Zero, Backdrop);
            backdrop.RectTransform.Stretch();
            backdrop.RaycastTarget = true;

            var panel = UIBuilder.CreateImage("Card", root, new Vector2(880, 1180), Panel, UiSprites.Panel(48));
            var p = panel.Transform;
            var band = UIBuilder.CreateImage("Band", p, new Vector2(800, 180), Mint, UiSprites.Pill(48));
            band.RectTransform.AnchoredPosition = new Vector2(0, 460);
            UIBuilder.CreateText("Heading", band.Transform, "Sponsor break", 64, Color.White, size: new Vector2(800, 100));

            var halo = UIBuilder.CreateImage("Halo", p, new Vector2(300, 300), new Color(0.45f, 0.82f, 0.7f, 0.35f), UiSprites.Circle(64));
            halo.RectTransform.AnchoredPosition = new Vector2(0, 180);
            var star = UIBuilder.CreateImage("Star", p, new Vector2(230, 230), Accent, UiSprites.Star(64));
            star.RectTransform.AnchoredPosition = new Vector2(0, 180);

            var sponsor = UIBuilder.CreateText("Sponsor", p, sponsorBreak.Sponsor, 72, Ink, size: new Vector2(820, 110));
            sponsor.RectTransform.AnchoredPosition = new Vector2(0, -40);
            var line = UIBuilder.CreateText("Tagline", p, "keeps the comet zoo flying. Thanks for watching!", 36, Ink, size: new Vector2(820, 60));
            line.RectTransform.AnchoredPosition = new Vector2(0, -130);

            var countdown = UIBuilder.CreateText("Countdown", p, "", 48, Ink, size: new Vector2(820, 80));
            countdown.RectTransform.AnchoredPosition = new Vector2(0, -300);

            var close = UIBuilder.CreateButton("Close", p, new Vector2(420, 130), "Skip", UiSprites.Button(false), Accent, 48);
            ((RectTransform)close.Transform).AnchoredPosition = new Vector2(0, -470);

            var view = canvas.GameObject.AddComponent<SponsorBreakView>();
            view.Setup(sponsorBreak, countdown, close, star);
            return 0;
        });
    }
}

/// <summary>Runs one sponsor break card: the countdown, the close control, the end.</summary>
public sealed class SponsorBreakView : MonoBehaviour
{
    private SponsorBreak? _break;
    private Text? _countdown;
    private Button? _close;
    private Image? _star;
    private double _remaining;
    private bool _done;

    public SponsorBreak? Break => _break;
    public double Remaining => _remaining;

    internal void Setup(SponsorBreak brk, Text countdown, Button close, Image star)
    {
        _break = brk;
        _countdown = countdown;
        _close = close;
        _star = star;
        _remaining = brk.DurationSeconds;
        close.OnClick.AddListener(Close);
        Refresh();
    }

    protected override void Update()
    {
        if (_done || _break == null) return;
        _remaining = Math.Max(0, _remaining - Time.UnscaledDeltaTime);
        if (_star != null)
        {
            float s = 1f + 0.08f * MathF.Sin(Time.UnscaledTime * 5f);
            _star.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_countdown == null || _close == null) return;
        if (_remaining > 0)
        {
            _countdown.Value = string.Format(CultureInfo.InvariantCulture, "Reward in {0}", (int)Math.Ceiling(_remaining));
            SetLabel("Skip");
        }
        else
        {
            _countdown.Value = "Reward earned!";
            SetLabel("Collect");
        }
    }

    private void SetLabel(string text)
    {
        var label = _close!.GetComponentInChildren<Text>();
        if (label != null) label.Value = text;
    }

    /// <summary>The close control: collects after the countdown, forfeits before it.</summary>
    public void Close()
    {
        if (_done || _break == null) return;
        _done = true;
        _break.Finish(_remaining <= 0 ? SponsorBreakOutcome.Watched : SponsorBreakOutcome.Skipped);
        Destroy(GameObject);
    }
}

/// <summary>Sets up the services for the window: the ad network runs in real time and shows the sponsor card.</summary>
public static class WindowServices
{
    public static void Install(EngineContext ctx)
    {
        var settings = AdNetworkSettings.Load(ctx.App.DataPath);
        AdNetwork.Install(ctx, new AdNetwork(settings, AdDeliveryMode.Realtime, new SponsorBreakCard(), ctx.TimeProvider));
    }
}
