namespace Menagerie.Engine;

/// <summary>The drawing surface's size in pixels, set by the host.</summary>
public sealed class ScreenState
{
    public int Width = 1080;
    public int Height = 1920;
    public float Dpi = 96f;
    public bool FullScreen;
    /// <summary>Raised by the host after the surface size changed.</summary>
    public event Action? Resized;
    internal void RaiseResized() => Resized?.Invoke();
}

public static class Screen
{
    private static ScreenState S => EngineContext.Current.Screen;
    public static int Width => S.Width;
    public static int width => S.Width;
    public static int Height => S.Height;
    public static int height => S.Height;
    public static float Dpi => S.Dpi;
    public static float dpi => S.Dpi;
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
}
