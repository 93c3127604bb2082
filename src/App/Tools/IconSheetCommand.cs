/*
 * Draws a contact sheet of the SVG icons for checking them by eye, with figures for each on the
 * console. Run lists the files, sizes the sheet from their count, then parses, renders and blends
 * each icon into its own tile. The PNG is written only after the last icon, so one that fails to
 * parse ends the run with exit code 1 and no new sheet.
 */
using System.CommandLine;
using System.Diagnostics;
using Platform;

namespace App.Tools;

/// <summary>
/// `App tools icon-sheet [--size 128] [--columns 6] [--out FILE]`: renders every icon of the content folder's
/// "icons/" onto dark tiles in one PNG (default "icons.png" in the working folder) and prints each icon's
/// coverage and render time.
/// </summary>
public static class IconSheetCommand
{
    public static Command Create()
    {
        var size = CliOptions.Int("--size", "Icon size in pixels", 128, 8, 1024);
        var columns = CliOptions.Int("--columns", "Icons per row", 6, 1, 64);
        var output = CliOptions.PathOption("--out", "Output PNG [default: icons.png in the working folder]");
        var command = new Command("icon-sheet", "Render every interface icon onto one PNG sheet") { size, columns, output };
        // The default name is filled in here, so Run always gets a path from the command; a
        // relative one resolves against the working folder.
        command.SetAction(p => Run(p.GetValue(size), p.GetValue(columns), p.GetValue(output) ?? "icons.png"));
        return command;
    }

    public static int Run(int size, int columns, string output)
    {
        // Created for what its constructor sets up, before the icon folder is read and anything is
        // rendered; the reference itself is not needed.
        _ = new Platform.Headless.HeadlessHost();
        var folder = VectorSprites.Folder;
        // Ordinal order keeps each icon's place independent of the file system and culture. A
        // missing folder counts as an empty one.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.svg").Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"No icons in {folder}");
            return 1;
        }
        // Rows round up: 8 icons in 6 columns give (8 + 5) / 6 = 2. At size 128 the pad is 16 and
        // the tile 160.
        int pad = size / 8, tile = size + 2 * pad, rows = (files.Length + columns - 1) / columns;
        var sheet = new Texture2D(columns * tile, rows * tile);
        var back = new Color32(38, 44, 58, 255);
        // This light fill stays visible between the tiles and in unused cells of the last row.
        Array.Fill(sheet.Pixels, new Color32(250, 250, 252, 255));
        for (int k = 0; k < files.Length; k++)
        {
            var name = Path.GetFileNameWithoutExtension(files[k]);
            VectorDocument doc;
            try { doc = SvgImporter.Parse(File.ReadAllText(files[k])); }
            catch (SvgImportException e)
            {
                Console.Error.WriteLine($"{name}: {e.Message}");
                return 1;
            }
            var watch = Stopwatch.StartNew();
            var icon = VectorRasterizer.Render(doc, size);
            double ms = watch.Elapsed.TotalMilliseconds;
            // Alpha is summed as partial cover: a 128 px icon with 8192 opaque pixels and the rest
            // clear prints as 50%.
            long covered = icon.Pixels.Sum(p => (long)p.A);
            Console.WriteLine($"{name}: coverage {covered / 255.0 / (size * size):P1}, {ms:F2} ms");

            // Rows from the top of the sheet (pixel rows are stored bottom first).
            int left = (k % columns) * tile, bottom = (rows - 1 - k / columns) * tile;
            // Two pixels are left free on each side, which makes a light gap of four between
            // neighbouring tiles.
            for (int y = 2; y < tile - 2; y++)
                for (int x = 2; x < tile - 2; x++)
                {
                    int ix = x - pad, iy = y - pad;
                    // Only alpha is used, so icons appear white whatever their own colours. Alpha
                    // 0 leaves the tile colour, 255 gives white, and 128 turns red 38 into 38 +
                    // 217 * 128 / 255 = 146.
                    int a = ix >= 0 && iy >= 0 && ix < size && iy < size ? icon.Pixels[iy * size + ix].A : 0;
                    sheet.Pixels[(bottom + y) * sheet.Width + left + x] = new Color32(
                        (byte)(back.R + (255 - back.R) * a / 255), (byte)(back.G + (255 - back.G) * a / 255),
                        (byte)(back.B + (255 - back.B) * a / 255), 255);
                }
        }
        AtomicFile.WriteAllBytes(output, sheet.EncodeToPNG());
        Console.WriteLine($"{files.Length} icons at {size} px written to {output}");
        return 0;
    }
}
