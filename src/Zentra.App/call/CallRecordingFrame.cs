using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Rendering;

namespace Zentra.App.Call;

/// <summary>
/// Draws the recorded picture of a call for the recording's landscape frame, from what the call screen shows: in a
/// video call the member's video filling the frame (cut to it), the name and timer on a shade in the top-left corner
/// and the user's camera in a window in the bottom-right corner; in a voice call the round photo beside the name and
/// timer. The portrait screen itself is never recorded, so the recording has no bars. Frame thread only.
/// </summary>
public sealed class CallRecordingFrame : Node
{
    // The layout is written for 720 pixels of height and scaled to the frame's.
    private const float DesignHeight = 720;
    private const float Margin = 32;
    private const float NameSize = 46;
    private const float TimeSize = 34;
    private const float ShadePadding = 24;
    private const float ShadeMaxWidth = 760;
    private const float CameraWidth = 192;
    private const float CameraHeight = 256;
    private const float CameraCorner = 20;

    // A portrait video cut to a landscape frame keeps its upper part, where the member's face is, a little more.
    private const float VideoFocusY = 0.4f;

    private static readonly SKSamplingOptions s_sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    private static readonly SKColor s_shade = new(0, 0, 0, 0x8C);

    private readonly CallingControl mCalling;
    // Made on the first frame and freed on unload, so a scene that never records holds no native surface.
    private TextCache? mName;
    private TextCache? mTime;
    private SKSurface? mSurface;
    private (int Width, int Height) mSurfaceSize;
    private SKPaint? mPaint;
    private SKShader? mBackground;

    /// <param name="calling">The call screen whose call is recorded.</param>
    public CallRecordingFrame(CallingControl calling) : base(nameof(CallRecordingFrame)) => mCalling = calling;

    /// <summary>
    /// Draws the current picture at <paramref name="width"/> x <paramref name="height"/> and returns its pixels, valid
    /// until the next call (the caller disposes the pixmap, not the pixels).
    /// </summary>
    public SKPixmap? Compose(int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        if (mSurface is null || mSurfaceSize != (width, height))
        {
            mSurfaceSize = (width, height);
            mSurface?.Dispose();
            mBackground?.Dispose();
            mBackground = null;
            mSurface = SKSurface.Create(new SKImageInfo(width, height, UiRenderer.ColorType, SKAlphaType.Premul));
        }
        Draw(mSurface.Canvas, width, height);
        return mSurface.PeekPixels();
    }

    /// <summary>Draws the picture of the call into <paramref name="canvas"/>, filling (0, 0, width, height).</summary>
    public void Draw(SKCanvas canvas, int width, int height)
    {
        var paint = mPaint ??= new SKPaint { IsAntialias = true };
        var frame = SKRect.Create(width, height);
        var scale = height / DesignHeight;
        canvas.Save();
        canvas.ClipRect(frame);
        DrawBackground(canvas, frame, paint);
        if (mCalling.isVideo) DrawVideoCall(canvas, frame, scale, paint);
        else DrawVoiceCall(canvas, frame, scale, paint);
        canvas.Restore();
    }

    protected override void OnUnload()
    {
        mSurface?.Dispose();
        mSurface = null;
        mPaint?.Dispose();
        mPaint = null;
        mBackground?.Dispose();
        mBackground = null;
        mName?.Dispose();
        mName = null;
        mTime?.Dispose();
        mTime = null;
    }

    private TextCache NameText => mName ??= new TextCache(bold: true);

    private TextCache TimeText => mTime ??= new TextCache(bold: false);

    private void DrawBackground(SKCanvas canvas, SKRect frame, SKPaint paint)
    {
        mBackground ??= SKShader.CreateLinearGradient(new SKPoint(0, frame.Top), new SKPoint(0, frame.Bottom),
            [AppLook.NightTop, AppLook.NightBottom], SKShaderTileMode.Clamp);
        paint.Style = SKPaintStyle.Fill;
        paint.Shader = mBackground;
        canvas.DrawRect(frame, paint);
        paint.Shader = null;
    }

    private void DrawVideoCall(SKCanvas canvas, SKRect frame, float scale, SKPaint paint)
    {
        if (mCalling.videoSurface.Picture is { IsDisposed: false } video) DrawCovering(canvas, video, frame, mirror: false, VideoFocusY, paint);

        var name = NameText.Get(mCalling.videoCallNameLabel.Text, NameSize * scale, (ShadeMaxWidth - 2 * ShadePadding) * scale);
        var time = TimeText.Get(mCalling.videoCallTimeLabel.Text, TimeSize * scale, (ShadeMaxWidth - 2 * ShadePadding) * scale);
        var padding = ShadePadding * scale;
        var textWidth = Math.Max(name?.Width ?? 0, time?.Width ?? 0);
        var textHeight = (name?.Height ?? 0) + (time?.Height ?? 0);
        if (textWidth > 0)
        {
            var shade = SKRect.Create(frame.Left + Margin * scale, frame.Top + Margin * scale, textWidth + 2 * padding, textHeight + 2 * padding);
            paint.Color = s_shade;
            canvas.DrawRoundRect(shade, 18 * scale, 18 * scale, paint);
            var top = shade.Top + padding;
            top = DrawText(canvas, name, shade.Left + padding, top, AppLook.Text, paint);
            DrawText(canvas, time, shade.Left + padding, top, AppLook.AccentSoft, paint);
        }

        var camera = mCalling.frontCameraVideo;
        if (camera is not { IsShown: true }) return;
        var window = SKRect.Create(frame.Right - (Margin + CameraWidth) * scale, frame.Bottom - (Margin + CameraHeight) * scale,
            CameraWidth * scale, CameraHeight * scale);
        var corner = CameraCorner * scale;
        canvas.Save();
        canvas.ClipRoundRect(new SKRoundRect(window, corner), antialias: true);
        paint.Color = camera.Color;
        canvas.DrawRect(window, paint);
        if (camera.displayTexture is { Visible: true, Picture: { IsDisposed: false } picture } surface)
            DrawCovering(canvas, picture, window, surface.Mirror, 0.5f, paint);
        canvas.Restore();
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 3 * scale;
        paint.Color = AppLook.AccentSoft.WithAlpha(0xC0);
        canvas.DrawRoundRect(window, corner, corner, paint);
        paint.Style = SKPaintStyle.Fill;
    }

    private void DrawVoiceCall(SKCanvas canvas, SKRect frame, float scale, SKPaint paint)
    {
        var photo = mCalling.profilePic;
        var radius = 220 * scale;
        var centre = new SKPoint(frame.Left + frame.Height / 2 + 20 * scale, frame.MidY);
        var circle = SKRect.Create(centre.X - radius, centre.Y - radius, radius * 2, radius * 2);
        canvas.Save();
        canvas.ClipRoundRect(new SKRoundRect(circle, radius), antialias: true);
        paint.Color = photo.Color;
        canvas.DrawRect(circle, paint);
        if (photo.Texture is { IsDisposed: false } picture && picture.Width > 0 && picture.Height > 0)
        {
            paint.Color = SKColors.White;
            canvas.DrawImage(picture.Image, photo.SourceRect(picture.Width, picture.Height), circle, s_sampling, paint);
        }
        canvas.Restore();
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 6 * scale;
        paint.Color = photo.RingColor;
        canvas.DrawCircle(centre, radius - 3 * scale, paint);
        paint.Style = SKPaintStyle.Fill;

        var left = circle.Right + 70 * scale;
        var room = frame.Right - Margin * scale - left;
        var name = NameText.Get(mCalling.callNameLabel.Text, NameSize * 1.5f * scale, room);
        var time = TimeText.Get(mCalling.callTimeText.Text, TimeSize * 1.4f * scale, room);
        var top = frame.MidY - ((name?.Height ?? 0) + (time?.Height ?? 0)) / 2;
        top = DrawText(canvas, name, left, top, AppLook.Text, paint);
        DrawText(canvas, time, left, top, AppLook.AccentSoft, paint);
    }

    // Scales the picture to cover the target and cuts it there: centred across, at focusY of its overflow down.
    private static void DrawCovering(SKCanvas canvas, Texture picture, SKRect target, bool mirror, float focusY, SKPaint paint)
    {
        if (picture.Width <= 0 || picture.Height <= 0) return;
        var cover = Math.Max(target.Width / picture.Width, target.Height / picture.Height);
        float w = picture.Width * cover, h = picture.Height * cover;
        var top = target.Top - (h - target.Height) * focusY;
        canvas.Save();
        canvas.ClipRect(target);
        if (mirror) canvas.Scale(-1, 1, target.MidX, target.MidY);
        paint.Color = SKColors.White;
        canvas.DrawImage(picture.Image, SKRect.Create(target.MidX - w / 2, top, w, h), s_sampling, paint);
        canvas.Restore();
    }

    // Returns the top of the next line.
    private static float DrawText(SKCanvas canvas, TextBlock? block, float left, float top, SKColor color, SKPaint paint)
    {
        if (block is null) return top;
        paint.Color = color;
        for (var i = 0; i < block.Lines.Count; i++)
        {
            if (block.Lines[i].Blob is { } blob) canvas.DrawText(blob, left, top + block.Ascent + i * block.LineHeight, paint);
        }
        return top + block.Height;
    }

    // The shaped text of the last string at the last size and width; shaping every recorded frame would cost time.
    private sealed class TextCache(bool bold) : IDisposable
    {
        private TextBlock? mBlock;
        private (string Text, float Size, float Width) mKey;

        public TextBlock? Get(string? text, float size, float maxWidth)
        {
            if (string.IsNullOrEmpty(text)) return null;
            var key = (text, size, maxWidth);
            if (mBlock is not null && key == mKey) return mBlock;
            mBlock?.Dispose();
            mKey = key;
            mBlock = TextLayout.Build(text, size, bold, maxWidth, wrap: false, ellipsis: true);
            return mBlock;
        }

        public void Dispose()
        {
            mBlock?.Dispose();
            mBlock = null;
        }
    }
}
