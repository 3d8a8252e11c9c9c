/*
 * Lays out cells in a five-column grid on one in-memory surface and writes it as a PNG. Render
 * first sizes the canvas from the cell count and the widest cell, then draws each cell's tiles and
 * caption, calling DrawSvg for files that exist. Encoding comes last, so the output file is
 * created only after all drawing is done.
 */
using SkiaSharp;
using Svg.Skia;
using TidyRooms.Engine.Resources;

namespace TidyRooms.Engine.MonoGame.Tools;

/// <summary>One cell of a contact sheet: drawings shown side by side (an item and its tidy version) under a caption.</summary>
public sealed record SheetCell(string Caption, IReadOnlyList<string?> Files);

/// <summary>Draws art into one PNG with names under it, for reviewing a room's templates at a glance.</summary>
public static class ContactSheet
{
    private const int Thumb = 150, Pad = 14, CaptionHeight = 26, Columns = 5;

    public static void Render(string title, IReadOnlyList<SheetCell> cells, string outFile)
    {
        // Every cell gets the width of the one with the most drawings, so columns line up; the
        // floor of 1 covers an empty list and cells without files. With two drawings, cellW is 2 *
        // 150 + 6 + 14 = 320.
        int widest = Math.Max(1, cells.Count == 0 ? 1 : cells.Max(c => c.Files.Count));
        int cellW = widest * Thumb + (widest - 1) * 6 + Pad;
        int cellH = Thumb + CaptionHeight + Pad;
        // Rounds up, so a partly filled last row counts: 6 cells give (6 + 4) / 5 = 2.
        int rows = (cells.Count + Columns - 1) / Columns;
        int width = Columns * cellW + Pad, height = 60 + rows * cellH + Pad;

        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xf6, 0xef, 0xe6));
        using var font = new SKFont(TidyRooms.Engine.MonoGame.Rendering.TextRasterizer.Typeface(true), 16);
        using var titleFont = new SKFont(font.Typeface, 26);
        using var ink = new SKPaint { Color = new SKColor(0x5b, 0x40, 0x33), IsAntialias = true };
        using var tile = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var missing = new SKPaint { Color = new SKColor(0xe0, 0x33, 0x88), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        canvas.DrawText(title, Pad, 40, SKTextAlign.Left, titleFont, ink);

        for (int i = 0; i < cells.Count; i++)
        {
            float x0 = Pad + (i % Columns) * cellW, y0 = 60 + (i / Columns) * cellH;
            var cell = cells[i];
            for (int j = 0; j < cell.Files.Count; j++)
            {
                var rect = SKRect.Create(x0 + j * (Thumb + 6), y0, Thumb, Thumb);
                canvas.DrawRoundRect(rect, 12, 12, tile);
                var file = cell.Files[j];
                // A null or absent file keeps its slot and gets a cross, so later drawings do not
                // shift.
                if (file == null || !File.Exists(file))
                {
                    canvas.DrawLine(rect.Left + 20, rect.Top + 20, rect.Right - 20, rect.Bottom - 20, missing);
                    canvas.DrawLine(rect.Right - 20, rect.Top + 20, rect.Left + 20, rect.Bottom - 20, missing);
                    continue;
                }
                DrawSvg(canvas, file, SKRect.Inflate(rect, -10, -10));
            }
            canvas.DrawText(cell.Caption, x0, y0 + Thumb + 19, SKTextAlign.Left, font, ink);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        using var stream = File.Create(outFile);
        data.SaveTo(stream);
    }

    private static void DrawSvg(SKCanvas canvas, string file, SKRect into)
    {
        using var svg = new SKSvg();
        using var text = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(SvgInfo.DrawableText(file)));
        var picture = svg.Load(text);
        // An unloadable or empty drawing leaves its white tile blank, without the cross.
        if (picture == null) return;
        var b = picture.CullRect;
        if (b.Width <= 0 || b.Height <= 0) return;
        float s = Math.Min(into.Width / b.Width, into.Height / b.Height);
        canvas.Save();
        // Scale applies to the picture before this shift, hence the centre times s. A 260-wide
        // picture starting at 0, with s = 0.5 and MidX = 89, shifts by 89 - 65 = 24.
        canvas.Translate(into.MidX - b.MidX * s, into.MidY - b.MidY * s);
        canvas.Scale(s);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }
}
