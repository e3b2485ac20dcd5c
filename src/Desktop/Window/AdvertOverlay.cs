using System.Numerics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game.Shell;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Alphabet.Desktop.Window;

/// <summary>The local advert stand-in's full-screen card, drawn over the scene while it is up.</summary>
public sealed class AdvertOverlay : IDisposable
{
    private readonly string _fontFile;
    private Font? _font;

    public AdvertOverlay(AssetLibrary assets) => _fontFile = Path.Combine(assets.AssetsDir, "fonts", "DejaVuSans.ttf");

    public void Draw(World world)
    {
        if (AdvertisingService.Local(world)?.Card is not { } card) return;
        int w = world.ScreenWidth, h = world.ScreenHeight;
        var font = _font ??= Raylib.LoadFontEx(_fontFile, 64, null, 0);
        Raylib.DrawRectangle(0, 0, w, h, new RlColor(0, 0, 0, 190));
        float cw = MathF.Min(w * 0.7f, 760f), ch = MathF.Min(h * 0.6f, 440f);
        var box = new Rectangle((w - cw) / 2f, (h - ch) / 2f, cw, ch);
        Raylib.DrawRectangleRounded(box, 0.08f, 12, new RlColor(250, 248, 240, 255));
        float titleSize = ch * 0.16f, textSize = ch * 0.075f;
        Centred(font, card.Title, box.Y + ch * 0.22f, titleSize, new RlColor(40, 40, 70, 255), w);
        Centred(font, card.Text, box.Y + ch * 0.55f, textSize, new RlColor(70, 70, 90, 255), w);
        if (card.UnitId.Length > 0) Centred(font, card.UnitId, box.Y + ch * 0.78f, textSize * 0.7f, new RlColor(140, 140, 150, 255), w);
    }

    private static void Centred(Font font, string text, float y, float size, RlColor color, int screenWidth)
    {
        var extent = Raylib.MeasureTextEx(font, text, size, 1);
        Raylib.DrawTextEx(font, text, new Vector2((screenWidth - extent.X) / 2f, y), size, 1, color);
    }

    public void Dispose()
    {
        if (_font is { } f) Raylib.UnloadFont(f);
        _font = null;
    }
}
