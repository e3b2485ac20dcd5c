using System.Globalization;
using System.Numerics;
using System.Text;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game.Shell;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Alphabet.Desktop.Window;

/// <summary>
/// The local advert stand-in's full-screen card, drawn over the scene while it is up: a cheerful card that
/// says it is a placeholder, how to close it and when it closes by itself.
/// </summary>
public sealed class AdvertOverlay : IDisposable
{
    internal static readonly RlColor CardColor = new(255, 250, 236, 255);
    internal static readonly RlColor BandColor = new(255, 140, 66, 255);
    private static readonly RlColor ButtonColor = new(6, 180, 130, 255);
    private static readonly RlColor Dim = new(15, 25, 55, 185);
    private static readonly RlColor Shadow = new(0, 0, 0, 70);
    private static readonly RlColor Ink = new(30, 50, 110, 255);
    private static readonly RlColor SoftInk = new(110, 115, 140, 255);
    internal static readonly RlColor Sun = new(255, 210, 63, 255);
    private static readonly RlColor Face = new(120, 60, 20, 255);

    private readonly AssetLibrary _assets;
    private Font? _regular, _bold;
    private byte[] _utf8 = new byte[256];

    public AdvertOverlay(AssetLibrary assets) => _assets = assets;

    /// <summary>Whether a card is up, covering the scene.</summary>
    public static bool Shows(World world) => AdvertisingService.Local(world)?.Card is not null;

    public void Draw(World world)
    {
        if (AdvertisingService.Local(world)?.Card is not { } card) return;
        int w = world.ScreenWidth, h = world.ScreenHeight;
        var regular = _regular ??= LoadFont(Fonts.Regular);
        var bold = _bold ??= LoadFont(Fonts.Bold);

        Raylib.DrawRectangle(0, 0, w, h, Dim);
        float cw = MathF.Min(w * 0.74f, 820f), ch = MathF.Min(h * 0.72f, 500f);
        var box = new Rectangle((w - cw) / 2f, (h - ch) / 2f, cw, ch);
        float radius = ch * 0.07f;
        Rounded(new Rectangle(box.X, box.Y + ch * 0.025f, cw, ch), radius, Shadow);
        Rounded(box, radius, CardColor);

        // The band across the top, rounded above and square below.
        float bandH = ch * 0.3f;
        Rounded(new Rectangle(box.X, box.Y, cw, bandH), radius, BandColor);
        Raylib.DrawRectangleRec(new Rectangle(box.X, box.Y + bandH / 2f, cw, bandH / 2f), BandColor);

        // A smiling sun in the band, so a child sees nothing alarming.
        var sunAt = new Vector2(box.X + cw * 0.12f, box.Y + bandH / 2f);
        float sunR = bandH * 0.32f;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Raylib.DrawLineEx(sunAt + dir * sunR * 1.15f, sunAt + dir * sunR * 1.45f, MathF.Max(2f, sunR * 0.14f), Sun);
        }
        Raylib.DrawCircleV(sunAt, sunR, Sun);
        Raylib.DrawCircleV(sunAt + new Vector2(-sunR * 0.35f, -sunR * 0.2f), sunR * 0.11f, Face);
        Raylib.DrawCircleV(sunAt + new Vector2(sunR * 0.35f, -sunR * 0.2f), sunR * 0.11f, Face);
        Raylib.DrawRing(sunAt + new Vector2(0, sunR * 0.05f), sunR * 0.45f, sunR * 0.58f, 25f, 155f, 24, Face);

        // A close mark in the band's corner: the whole screen closes the card, this only shows how.
        var closeAt = new Vector2(box.X + cw - bandH * 0.42f, box.Y + bandH * 0.42f);
        float closeR = bandH * 0.2f;
        Raylib.DrawCircleV(closeAt, closeR, CardColor);
        float arm = closeR * 0.45f, stroke = MathF.Max(2f, closeR * 0.22f);
        Raylib.DrawLineEx(closeAt + new Vector2(-arm, -arm), closeAt + new Vector2(arm, arm), stroke, BandColor);
        Raylib.DrawLineEx(closeAt + new Vector2(-arm, arm), closeAt + new Vector2(arm, -arm), stroke, BandColor);

        // The title is centred between the sun's rays and the close mark, so on a narrow card it shrinks rather than
        // run into the sun.
        float sunReach = sunAt.X + sunR * 1.45f - box.X, closeReach = box.X + cw - (closeAt.X - closeR);
        float titleRoom = cw - 2f * (MathF.Max(sunReach, closeReach) + bandH * 0.08f);
        Centred(bold, card.Title, box.X + cw / 2f, box.Y + bandH / 2f, bandH * 0.34f, CardColor, MathF.Min(cw * 0.6f, titleRoom));
        // The card's text is "what it is. what to do": the first as a heading, the rest on a button.
        var text = card.Text.AsSpan();
        int split = text.IndexOf(". ", StringComparison.Ordinal);
        var heading = split < 0 ? text : text[..(split + 1)];
        var action = split < 0 ? default : text[(split + 2)..];
        Centred(bold, heading, box.X + cw / 2f, box.Y + ch * 0.43f, ch * 0.09f, Ink, cw * 0.88f);
        if (action.Length > 0)
        {
            float size = ch * 0.07f;
            var extent = Measure(bold, action, size);
            var pill = new Rectangle(box.X + (cw - extent.X) / 2f - size, box.Y + ch * 0.61f - size * 0.85f, extent.X + 2 * size, size * 1.7f);
            Rounded(pill, pill.Height / 2f, ButtonColor);
            Centred(bold, action, box.X + cw / 2f, box.Y + ch * 0.61f, size, CardColor, cw * 0.88f);
        }
        int seconds = Math.Max(1, (int)MathF.Ceiling(card.ClosesAt - world.Time));
        Span<char> closes = stackalloc char[48];
        closes.TryWrite(CultureInfo.InvariantCulture, $"It closes by itself in {seconds} s.", out int written);
        Centred(regular, closes[..written], box.X + cw / 2f, box.Y + ch * 0.76f, ch * 0.05f, SoftInk, cw * 0.88f);
        if (card.UnitId.Length > 0)
            Centred(regular, card.UnitId, box.X + cw / 2f, box.Y + ch * 0.9f, ch * 0.038f, SoftInk, cw * 0.88f);
    }

    private Font LoadFont(string fileName)
    {
        var font = Fonts.Load(_assets, fileName, 96);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static void Rounded(Rectangle r, float radius, RlColor color) =>
        Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * radius / MathF.Min(r.Width, r.Height)), 16, color);

    /// <summary>Text centred on a point, made smaller if it would be wider than the width given.</summary>
    private void Centred(Font font, ReadOnlySpan<char> text, float x, float y, float size, RlColor color, float maxWidth)
    {
        var extent = Measure(font, text, size);
        if (extent.X > maxWidth)
        {
            size *= maxWidth / extent.X;
            extent = Measure(font, text, size);
        }
        var at = new Vector2(MathF.Round(x - extent.X / 2f), MathF.Round(y - extent.Y / 2f));
        unsafe
        {
            fixed (byte* utf8 = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)utf8, at, size, 1, color);
        }
    }

    private unsafe Vector2 Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        fixed (byte* utf8 = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)utf8, size, 1);
    }

    /// <summary>
    /// The text as a terminated UTF-8 string in a buffer kept for the purpose, so a frame with the card up allocates
    /// nothing (its countdown changes every second). Valid until the next call.
    /// </summary>
    private Span<byte> Utf8(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < most) _utf8 = new byte[most];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8.AsSpan(0, n + 1);
    }

    public void Dispose()
    {
        if (_regular is { } r) Raylib.UnloadFont(r);
        if (_bold is { } b) Raylib.UnloadFont(b);
        _regular = _bold = null;
    }
}
