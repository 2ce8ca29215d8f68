using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Writes what the window shows to a PNG file, whole or not at all.</summary>
public static unsafe class Screenshot
{
    /// <summary>Saves the last drawn frame to <paramref name="path"/>; call it after a frame was presented.</summary>
    public static void SavePng(string path)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("there is no window to take a screenshot of");
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0) throw new IOException($"the screenshot could not be encoded for {path}");
            try
            {
                string full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                string temp = full + ".tmp";
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
                    file.Write(new ReadOnlySpan<byte>(png, size));
                File.Move(temp, full, overwrite: true);
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
