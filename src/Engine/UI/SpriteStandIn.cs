using System.Numerics;

namespace Menagerie.Engine;

// Minimal CPU-side texture and sprite for the interface until the renderer's own types land; the
// renderer's versions replace this file.

/// <summary>An RGBA8 image in memory, rows from the top. <see cref="Version"/> changes when pixels change.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public string Name { get; set; } = "";
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}

/// <summary>A rectangle of a texture in pixels (y from the top), with nine-slice borders (left, bottom, right, top) in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";
}
