/*
 * Builds and runs the full-screen card shown for a sponsor break. Present assembles the canvas in
 * code and hands its countdown text, close button and star to a SponsorBreakView, which from then
 * on owns the break. The view counts down in Update, rewrites the texts when the displayed second
 * changes, and on Close reports Watched or Skipped to the SponsorBreak before destroying the card.
 * WindowServices.Install connects the two ends by giving a SponsorBreakCard to the ad network as
 * its presenter.
 */
using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Ads;
using Menagerie.Platform.Localization;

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
            // Keeps the card, and with it the running countdown, alive through a scene change;
            // otherwise the break could vanish without Finish being called.
            EngineObject.DontDestroyOnLoad(canvas.GameObject);
            var root = canvas.Transform;

            var backdrop = UIBuilder.CreateImage("Backdrop", root, Vector2.Zero, Backdrop);
            backdrop.RectTransform.Stretch();
            backdrop.RaycastTarget = true;

            var panel = UIBuilder.CreateImage("Card", root, new Vector2(880, 1180), Panel, UiSprites.Panel(48));
            var p = panel.Transform;
            var band = UIBuilder.CreateImage("Band", p, new Vector2(800, 180), Mint, UiSprites.Pill(48));
            band.RectTransform.AnchoredPosition = new Vector2(0, 460);
            var heading = ShellUI.Label(band.Transform, "Sponsor/Heading", 64, Color.White, bold: true);
            heading.RectTransform.SizeDelta = new Vector2(760, 100);
            // A long translation shrinks from 64 down to 44 to stay inside the band.
            heading.ResizeTextForBestFit = true;
            heading.ResizeTextMinSize = 44;
            heading.ResizeTextMaxSize = 64;

            // Mint at 35% opacity. Created before the star at the same position so that it lies
            // behind it, showing a rim of (300 - 230) / 2 = 35 units.
            var halo = UIBuilder.CreateImage("Halo", p, new Vector2(300, 300), new Color(0.45f, 0.82f, 0.7f, 0.35f), UiSprites.Circle(64));
            halo.RectTransform.AnchoredPosition = new Vector2(0, 180);
            var star = UIBuilder.CreateImage("Star", p, new Vector2(230, 230), Accent, UiSprites.Star(64));
            star.RectTransform.AnchoredPosition = new Vector2(0, 180);

            var sponsor = ShellUI.Plain(p, sponsorBreak.Sponsor, 72, Ink, bold: true);
            sponsor.GameObject.Name = "Sponsor";
            sponsor.RectTransform.SizeDelta = new Vector2(820, 110);
            sponsor.RectTransform.AnchoredPosition = new Vector2(0, -40);
            var line = ShellUI.Label(p, "Sponsor/Tagline", 36, Ink);
            line.GameObject.Name = "Tagline";
            line.RectTransform.SizeDelta = new Vector2(820, 100);
            line.RectTransform.AnchoredPosition = new Vector2(0, -130);

            var countdown = ShellUI.Plain(p, "", 48, Ink, bold: true);
            countdown.GameObject.Name = "Countdown";
            countdown.RectTransform.SizeDelta = new Vector2(820, 80);
            countdown.RectTransform.AnchoredPosition = new Vector2(0, -300);

            // The click listener is added in SponsorBreakView.Setup, because closing needs the
            // view's remaining time.
            var close = ShellUI.Button(p, "Sponsor/Skip", Accent, new Vector2(420, 130), null, 48);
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
    /// <summary>
    /// Unscaled seconds left; Update clamps it at zero, and both the label and the outcome depend
    /// on it.
    /// </summary>
    private double _remaining;
    private bool _done;
    /// <summary>
    /// Starts at -1, which no clamped countdown yields, so the Refresh in Setup writes the texts
    /// even for a duration of 0.
    /// </summary>
    private int _shownSeconds = -1;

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
        // Unscaled time keeps the countdown moving while the game is paused by time scale 0.
        _remaining = Math.Max(0, _remaining - Time.UnscaledDeltaTime);
        if (_star != null)
        {
            // Pulses between 0.92 and 1.08 of full size, about once every 1.26 seconds (2π / 5).
            float s = 1f + 0.08f * MathF.Sin(Time.UnscaledTime * 5f);
            _star.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_countdown == null || _close == null) return;
        // Rounding up means 4.2 shows as 5 and 0.01 still as 1. Zero appears only when nothing
        // remains, so the early return below cannot skip the switch to the collect label.
        int shown = (int)Math.Ceiling(_remaining);
        if (shown == _shownSeconds) return;
        _shownSeconds = shown;
        if (_remaining > 0)
        {
            _countdown.Value = LocalizationManager.Format("Sponsor/Countdown", ((int)Math.Ceiling(_remaining)).ToString(CultureInfo.InvariantCulture));
            SetLabel("Sponsor/Skip");
        }
        else
        {
            _countdown.Value = LocalizationManager.GetTranslation("Sponsor/Earned");
            SetLabel("Sponsor/Collect");
        }
    }

    private void SetLabel(string term)
    {
        // Runs at every change of second, but sets the term only when it differs, so in practice
        // once, at zero.
        var label = _close!.GetComponentInChildren<LocalizedText>();
        if (label != null && label.m_Term != term) label.Set(term);
    }

    /// <summary>The close control: collects after the countdown, forfeits before it.</summary>
    public void Close()
    {
        if (_done || _break == null) return;
        // Set before Finish, so a second click or a call back into Close during it cannot report
        // the break twice.
        _done = true;
        // Judged by the exact time, not the rounded display: closing with 0.3 seconds left, while
        // 1 is shown, counts as Skipped.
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
        // One presenter serves successive breaks, since SponsorBreakCard keeps no state of its
        // own; everything per break lives in the view.
        AdNetwork.Install(ctx, new AdNetwork(settings, AdDeliveryMode.Realtime, new SponsorBreakCard(), ctx.TimeProvider));
    }
}
