/*
 * Renders one PNG per non-empty job line, in file order, by painting layers onto a fresh canvas:
 * gradient, light circles, then whatever the kind calls for, and last the encoding to the job's
 * path. Later layers cover earlier ones, so the order of the drawing calls shapes the result. Text
 * and Stars draw on the canvas they are handed and keep nothing between calls. No error is caught,
 * so a malformed line ends the run with the earlier pictures already written.
 */
#:package SkiaSharp
#:package SkiaSharp.NativeAssets.Linux
#:package SkiaSharp.HarfBuzz
#:package HarfBuzzSharp.NativeAssets.Linux
// Draws the seed catalogue's pictures: card photos, thumbnails, banners and member icons.
// Usage: dotnet run tools/seed/Pictures.cs -- JOBS_FILE FONT_DIR
// Each line of JOBS_FILE: kind|output.png|width|height|#rrggbb|title|subtitle|rarity (kind: card, thumb, banner, icon).
#pragma warning disable CS0618 // the older path and text calls read more simply and still work
using SkiaSharp;
using SkiaSharp.HarfBuzz;

string[] jobs = File.ReadAllLines(args[0]);
using var bold = SKTypeface.FromFile(Path.Combine(args[1], "NotoSans-Bold.ttf"));
using var thai = SKTypeface.FromFile(Path.Combine(args[1], "NotoSansThai-Bold.ttf"));
foreach (string line in jobs.Where(l => l.Length > 0))
{
    // There is no escaping, so a | inside a title would shift the later fields. Rarity is parsed
    // for every kind, so banner and icon lines need a number there too.
    var f = line.Split('|');
    string kind = f[0], output = f[1], title = f[5], subtitle = f[6];
    int w = int.Parse(f[2]), h = int.Parse(f[3]), rarity = int.Parse(f[7]);
    var colour = SKColor.Parse(f[4]);
    using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
    var canvas = surface.Canvas;
    colour.ToHsl(out float hue, out float sat, out float light);
    // Lightness runs from 0 to 100 and the limits keep both shades off pure black and white: 50
    // gives 22 and 75, while 20 gives 10 rather than -8.
    var dark = SKColor.FromHsl(hue, sat, Math.Max(10, light - 28));
    var pale = SKColor.FromHsl(hue, Math.Max(20, sat - 20), Math.Min(92, light + 25));
    using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h), [pale, colour, dark], null, SKShaderTileMode.Clamp) })
        canvas.DrawRect(0, 0, w, h, bg);
    // Soft light circles give the picture some depth.
    using (var glow = new SKPaint { Color = SKColors.White.WithAlpha(34), IsAntialias = true })
    {
        canvas.DrawCircle(w * 0.18f, h * 0.12f, Math.Min(w, h) * 0.35f, glow);
        canvas.DrawCircle(w * 0.9f, h * 0.8f, Math.Min(w, h) * 0.45f, glow);
    }
    if (kind is "card" or "thumb" or "icon")
    {
        // A member silhouette: head and shoulders.
        float cx = w / 2f, unit = kind == "card" ? w * 0.42f : Math.Min(w, h) * 0.62f;
        float top = kind == "card" ? h * 0.22f : h * 0.16f;
        using var figure = new SKPaint { Color = SKColors.White.WithAlpha(210), IsAntialias = true };
        canvas.DrawCircle(cx, top + unit * 0.32f, unit * 0.27f, figure);
        // On a 100 by 100 icon, unit is 62 and top 16, so the shoulders reach down to about 115
        // and the canvas edge cuts them off.
        var shoulders = new SKRect(cx - unit * 0.55f, top + unit * 0.68f, cx + unit * 0.55f, top + unit * 1.6f);
        canvas.DrawRoundRect(shoulders, unit * 0.45f, unit * 0.45f, figure);
    }
    if (kind == "card")
    {
        var frame = rarity switch { 3 => SKColor.Parse("#F6C945"), 2 => SKColor.Parse("#8FD3FF"), _ => SKColor.Parse("#E8E8EE") };
        using var border = new SKPaint { Color = frame, IsStroke = true, StrokeWidth = w * 0.03f, IsAntialias = true };
        // The stroke is centred on its path, so it covers 0.025w to 0.055w from the edge; the band
        // below starts at 0.055w to meet its inner side. Vertical insets use w as well, which
        // keeps the margin even.
        canvas.DrawRoundRect(new SKRect(w * 0.04f, w * 0.04f, w * 0.96f, h - w * 0.04f), w * 0.05f, w * 0.05f, border);
        using var band = new SKPaint { Color = SKColors.Black.WithAlpha(90) };
        canvas.DrawRect(w * 0.055f, h * 0.7f, w * 0.89f, h * 0.2f, band);
        Text(canvas, title, bold, w * 0.11f, w / 2f, h * 0.78f, SKColors.White);
        Text(canvas, subtitle, bold, w * 0.05f, w / 2f, h * 0.845f, SKColors.White.WithAlpha(220));
        Stars(canvas, rarity, w / 2f, h * 0.64f, w * 0.05f, frame);
    }
    else if (kind == "thumb")
    {
        var frame = rarity switch { 3 => SKColor.Parse("#F6C945"), 2 => SKColor.Parse("#8FD3FF"), _ => SKColor.Parse("#E8E8EE") };
        using var border = new SKPaint { Color = frame, IsStroke = true, StrokeWidth = w * 0.05f, IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(w * 0.03f, w * 0.03f, w * 0.97f, h * 0.97f), w * 0.08f, w * 0.08f, border);
        using var band = new SKPaint { Color = SKColors.Black.WithAlpha(110) };
        // Drawn after the border and across the full width, so it also darkens the lower part of
        // the frame.
        canvas.DrawRect(0, h * 0.74f, w, h * 0.26f, band);
        Text(canvas, title, bold, w * 0.14f, w / 2f, h * 0.92f, SKColors.White);
    }
    else if (kind == "banner")
    {
        Text(canvas, title, bold, h * 0.2f, w / 2f, h * 0.5f, SKColors.White);
        // Text uses only the face it is given, so this one must cover the subtitle's script.
        Text(canvas, subtitle, thai, h * 0.15f, w / 2f, h * 0.78f, SKColors.White.WithAlpha(230));
    }
    using var image = surface.Snapshot();
    using var png = image.Encode(SKEncodedImageFormat.Png, 100);
    // Replaces an existing picture, but the folder must already exist.
    using var file = File.Create(output);
    png.SaveTo(file);
}

static void Text(SKCanvas canvas, string text, SKTypeface face, float size, float cx, float baseline, SKColor colour)
{
    if (text.Length == 0) return;
    using var font = new SKFont(face, size);
    using var paint = new SKPaint { Color = colour, IsAntialias = true };
    using var shaper = new SKShaper(face);
    var shaped = shaper.Shape(text, font);
    // Centring needs the shaped width, as combining marks make it differ from a sum of characters:
    // width 120 around 200 starts at 140. Nothing wraps or shrinks, so long text can run off the
    // picture.
    canvas.DrawShapedText(shaper, text, cx - shaped.Width / 2, baseline, font, paint);
}

static void Stars(SKCanvas canvas, int count, float cx, float cy, float radius, SKColor colour)
{
    using var paint = new SKPaint { Color = colour, IsAntialias = true };
    float gap = radius * 2.4f;
    for (int i = 0; i < count; i++)
    {
        // Centres the row on cx: with radius 20 the gap is 48, so three stars sit at -48, 0 and
        // 48, and two at -24 and 24.
        float x = cx + (i - (count - 1) / 2f) * gap;
        using var path = new SKPath();
        for (int p = 0; p < 10; p++)
        {
            // Ten points 36 degrees apart, alternating outer and inner radius, make five tips. Y
            // grows downwards, so starting at -90 degrees points the first tip up.
            double angle = -Math.PI / 2 + p * Math.PI / 5;
            float r = p % 2 == 0 ? radius : radius * 0.45f;
            var pt = new SKPoint(x + (float)(Math.Cos(angle) * r), cy + (float)(Math.Sin(angle) * r));
            if (p == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        canvas.DrawPath(path, paint);
    }
}
