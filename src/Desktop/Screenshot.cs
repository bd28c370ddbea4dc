using Quillbash.Engine;
using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary>Writes the frame being drawn to a PNG file at any path (Raylib's own screenshot drops folders).</summary>
public static unsafe class Screenshot
{
    /// <summary>Call after flushing the batch and before EndDrawing. Logs and returns false on failure.</summary>
    public static bool Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Error($"screenshot: the frame could not be read back for '{path}'");
                return false;
            }
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0)
            {
                Log.Error($"screenshot: the frame could not be encoded as PNG for '{path}'");
                return false;
            }
            try
            {
                // Encoding in memory and writing with the runtime keeps the whole path, whatever its extension or characters.
                // Never through a link planted at the path, and never half a file.
                RegularFile.WriteAtomically(path, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
            Log.Info($"screenshot: wrote {image.Width}x{image.Height} to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: cannot write '{path}': {e.Message}");
            return false;
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }
}
