/*
 * Gives the current engine context's resource store one template per path, each pairing the path
 * with a method that turns a given object into a screen fade, a flying currency icon or a tap
 * ripple. Register has to run before Get, which looks templates up by path and throws when it
 * finds none. Registrations live in the context, not in this class, so a new context needs its own
 * call. BuildInterfaceSounds stands apart: it creates its object at once and returns the player.
 */
using Brindle.Sound;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>The templates the shell loads by resource path: the fade, the flying currency icons and the tap ripple.</summary>
public static class ShellResources
{
    public const string FloatingCoin = "UI/FloatingCoin";
    public const string FloatingTicket = "UI/FloatingTicket";
    public const string FloatingStardust = "UI/FloatingStardust";
    public const string Ripple = "UI/TapRipple";

    /// <summary>Registers what is not registered yet in the current context.</summary>
    public static void Register()
    {
        var store = EngineContext.Current.Resources;
        ShellArt.RegisterIcons();
        // A path already taken is skipped, so building the scene again in the same context keeps
        // the template that is there.
        if (!store.IsRegistered(Fade.ResourcePath)) store.Register(Fade.ResourcePath, new Template(Fade.ResourcePath, BuildFade));
        if (!store.IsRegistered(FloatingCoin)) store.Register(FloatingCoin, new Template(FloatingCoin, go => BuildFloating(go, Currency.COINS)));
        if (!store.IsRegistered(FloatingTicket)) store.Register(FloatingTicket, new Template(FloatingTicket, go => BuildFloating(go, Currency.TICKET)));
        if (!store.IsRegistered(FloatingStardust)) store.Register(FloatingStardust, new Template(FloatingStardust, go => BuildFloating(go, Currency.STARDUST)));
        if (!store.IsRegistered(Ripple)) store.Register(Ripple, new Template(Ripple, BuildRipple));
    }

    /// <summary>The scene's interface sound player (click, coin, pop, …), its volume following the effects setting.</summary>
    public static AudioClipPlayer BuildInterfaceSounds()
    {
        var go = new GameObject("Interface Sounds");
        go.AddComponent<AudioSource>();
        go.AddComponent<SoundUpdate>().m_SoundType = SoundUpdate.SoundType.SOUNDFX;
        return go.AddComponent<AudioClipPlayer>();
    }

    /// <summary>
    /// A missing template becomes an exception naming the path, so a forgotten Register shows up
    /// here rather than as a null further on.
    /// </summary>
    public static Template Get(string path) => Resources.Load<Template>(path) ?? throw new InvalidOperationException($"The template \"{path}\" is not registered");

    private static void BuildFade(GameObject go)
    {
        go.AddComponent<RectTransform>();
        go.Layer = 5;
        go.AddComponent<CanvasScaler>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        go.AddComponent<GraphicRaycaster>();
        canvas.FitToScreen();
        var black = UIBuilder.CreateImage("Black Screen", go.Transform, Vector2.Zero, ShellArt.Night);
        black.RectTransform.Stretch();
        var fade = go.AddComponent<Fade>();
        fade.m_BlackScreen = black;
        // Only the child image is switched off; the root with the canvas and Fade stays active,
        // and Fade holds the reference to the hidden image.
        black.GameObject.SetActive(false);
    }

    private static void BuildFloating(GameObject go, Currency c)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(84, 84);
        var img = go.AddComponent<Image>();
        img.Sprite = ShellArt.CurrencyIcon(c);
        // The icon must not catch presses, or it would block the buttons it flies over.
        img.RaycastTarget = false;
        var f = go.AddComponent<FloatingCurrency>();
        f.CurrencyType = c;
        f.m_Image = img;
    }

    private static void BuildRipple(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(120, 120);
        var img = go.AddComponent<Image>();
        img.Sprite = ShellArt.Ring;
        img.Color = Color.White.WithAlpha(0.55f);
        img.RaycastTarget = false;
        go.AddComponent<RippleFade>();
    }
}
