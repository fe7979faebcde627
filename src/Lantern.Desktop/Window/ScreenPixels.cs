using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// The picture the window shows: its size and its pixels. The size is the framebuffer's, never
/// raylib's "screen" size: in full screen raylib keeps that at the last windowed size (to go back to
/// it), while the framebuffer is the monitor's, so drawing at the screen size fills only a corner.
/// </summary>
internal static class ScreenPixels
{
    public static int Width => Raylib.GetRenderWidth();

    public static int Height => Raylib.GetRenderHeight();

    /// <summary>Writes what has been drawn so far as a PNG, at the picture's size (anywhere: raylib's own screenshot drops folder names and reads the screen size).</summary>
    public static unsafe void Save(string file)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Width, h = Height;
        // rlgl reads the rows into an image's order, in a buffer of its own allocation that UnloadImage frees.
        var image = new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }
}
