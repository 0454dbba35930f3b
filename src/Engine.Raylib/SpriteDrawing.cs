using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Menagerie.Engine.Raylib;

public partial class RaylibHost
{
    /// <summary>
    /// Draws a sprite into a rectangle of the screen in raylib coordinates (origin top-left, y down), for the
    /// interface: stretched, or nine-sliced by the sprite's border (corners keep their size, scaled down
    /// only when the rectangle is smaller than the corners).
    /// </summary>
    public void DrawSprite(Sprite sprite, Rectangle destination, Raylib_cs.Color tint, bool sliced = false)
    {
        var texture = GetTexture(sprite.Texture);
        // The engine's sprite rectangle has its origin at the texture's bottom; the uploaded texture's top row is first.
        var r = sprite.Rect;
        var source = new Rectangle(r.X, sprite.Texture.Height - (r.Y + r.Height), r.Width, r.Height);
        if (!sliced || !sprite.HasBorder)
        {
            RL.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, tint);
            return;
        }
        var b = sprite.Border; // left, bottom, right, top
        float scale = MathF.Min(1f, MathF.Min(destination.Width / MathF.Max(1f, b.X + b.Z), destination.Height / MathF.Max(1f, b.Y + b.W)));
        var info = new NPatchInfo
        {
            Source = source,
            Left = (int)b.X, Top = (int)b.W, Right = (int)b.Z, Bottom = (int)b.Y,
            Layout = NPatchLayout.NinePatch,
        };
        if (scale >= 0.999f)
        {
            RL.DrawTextureNPatch(texture, info, destination, Vector2.Zero, 0f, tint);
            return;
        }
        // Too small for the corners: draw at the size where they fit, scaled about the rectangle's corner.
        Rlgl.PushMatrix();
        Rlgl.Translatef(destination.X, destination.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        RL.DrawTextureNPatch(texture, info, new Rectangle(0, 0, destination.Width / scale, destination.Height / scale), Vector2.Zero, 0f, tint);
        Rlgl.PopMatrix();
    }
}
