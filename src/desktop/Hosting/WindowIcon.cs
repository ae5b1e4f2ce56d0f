using System.Numerics;
using Raylib_cs;

namespace Slingline.Desktop.Hosting;

/// <summary>The window's icon, drawn at start-up: a ball swinging on a rope from a grapple point over a deck, on a sky disc.</summary>
internal static class WindowIcon
{
    const int Size = 64;

    public static void Set()
    {
        var image = Draw();
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The icon as an RGBA image; the caller unloads it.</summary>
    static Image Draw()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageDrawCircle(ref image, 32, 32, 31, new Color(38, 92, 160, 255));
        Raylib.ImageDrawCircle(ref image, 32, 32, 27, new Color(120, 190, 240, 255));
        Raylib.ImageDrawRectangle(ref image, 8, 46, 26, 7, new Color(48, 56, 76, 255));   // the deck
        Raylib.ImageDrawLineEx(ref image, new Vector2(46, 14), new Vector2(22, 34), 3, new Color(255, 255, 255, 255)); // the rope
        Raylib.ImageDrawCircle(ref image, 46, 14, 5, new Color(255, 225, 77, 255));       // the grapple point
        Raylib.ImageDrawCircle(ref image, 21, 35, 8, new Color(243, 122, 43, 255));       // the character
        return image;
    }
}
