/*
 * Parses each colour once through Draw.Hex, when the class is initialised, and keeps it read-only
 * afterwards. Six-digit strings take the three-channel branch of Draw.Hex, so these colours are
 * opaque; callers that need transparency derive it with Draw.WithAlpha. A Top and Bottom pair is
 * meant for the two gradient ends of Draw.Shape. A string that is not valid hex would fail the
 * class initialiser, and with it the use of every colour here, not just the bad one.
 */
using SkiaSharp;

namespace Quillbee.AssetTool.Art;

/// <summary>The game's warm palette, in one place so that every picture agrees.</summary>
internal static class Palette
{
    /// <summary>
    /// The sky pair also fills the badge in AppIcon, so a change here alters the program's icon. As
    /// an example of the parsing, 9ED8F0 gives red 158, green 216 and blue 240.
    /// </summary>
    public static readonly SKColor SkyTop = Draw.Hex("9ED8F0");
    public static readonly SKColor SkyBottom = Draw.Hex("FFF3D6");
    public static readonly SKColor Cloud = Draw.Hex("FFFDF7");
    public static readonly SKColor HillFar = Draw.Hex("B9DDA4");
    public static readonly SKColor HillNear = Draw.Hex("8FC777");
    public static readonly SKColor GrassTop = Draw.Hex("8CD35E");
    public static readonly SKColor GrassBottom = Draw.Hex("5FAE3E");
    public static readonly SKColor SoilTop = Draw.Hex("B9824E");
    public static readonly SKColor SoilBottom = Draw.Hex("8E5A32");
    public static readonly SKColor WaterTop = Draw.Hex("5FD3CF");
    public static readonly SKColor WaterBottom = Draw.Hex("2A9EA6");
    public static readonly SKColor Foam = Draw.Hex("E9FFFB");
    public static readonly SKColor WoodTop = Draw.Hex("C98B4F");
    public static readonly SKColor WoodBottom = Draw.Hex("9A5F30");
    public static readonly SKColor WoodRing = Draw.Hex("E8C08A");
    public static readonly SKColor StoneTop = Draw.Hex("B7AFA6");
    public static readonly SKColor StoneBottom = Draw.Hex("857B72");
    public static readonly SKColor Metal = Draw.Hex("C9CED6");
    public static readonly SKColor MetalDark = Draw.Hex("7D8796");
    public static readonly SKColor Ink = Draw.Hex("5A3420");

    public static readonly SKColor CatTop = Draw.Hex("FFB45C");
    public static readonly SKColor CatBottom = Draw.Hex("EE8A34");
    public static readonly SKColor CatStripe = Draw.Hex("D9722A");
    public static readonly SKColor CatCream = Draw.Hex("FFF1DC");
    /// <summary>
    /// Edges the cat's parts through CatArt.Line and the round badge in AppIcon.
    /// </summary>
    public static readonly SKColor CatLine = Draw.Hex("8A4A1E");
    public static readonly SKColor Pink = Draw.Hex("FF9DAA");

    public static readonly SKColor DangerTop = Draw.Hex("C64BA0");
    public static readonly SKColor DangerBottom = Draw.Hex("8E2C78");
    public static readonly SKColor DangerLine = Draw.Hex("4E1544");
    public static readonly SKColor CrocTop = Draw.Hex("6E9E3A");
    public static readonly SKColor CrocBottom = Draw.Hex("3F6E26");
    public static readonly SKColor CrocBelly = Draw.Hex("E3D889");
    public static readonly SKColor Alarm = Draw.Hex("FF5A3C");
    public static readonly SKColor Gold = Draw.Hex("FFD23F");
    public static readonly SKColor GoldDark = Draw.Hex("E39B12");

    public static readonly SKColor PanelTop = Draw.Hex("FFF6E4");
    public static readonly SKColor PanelBottom = Draw.Hex("F7E2BE");
    /// <summary>
    /// Takes effect only when passed as the line argument of Draw.Shape. Without it the edge would
    /// be PanelBottom (247, 226, 190) times 0.55, about (135, 124, 104), which is greyer than this
    /// (178, 122, 69).
    /// </summary>
    public static readonly SKColor PanelLine = Draw.Hex("B27A45");
    public static readonly SKColor ButtonGreenTop = Draw.Hex("8EE05A");
    public static readonly SKColor ButtonGreenBottom = Draw.Hex("44A63A");
    public static readonly SKColor ButtonOrangeTop = Draw.Hex("FFC457");
    public static readonly SKColor ButtonOrangeBottom = Draw.Hex("F28A22");
    public static readonly SKColor ButtonBlueTop = Draw.Hex("7FD3FF");
    public static readonly SKColor ButtonBlueBottom = Draw.Hex("3B95E0");
    public static readonly SKColor ButtonRedTop = Draw.Hex("FF8A72");
    public static readonly SKColor ButtonRedBottom = Draw.Hex("E0483A");
    public static readonly SKColor LockedTop = Draw.Hex("C9C3BC");
    public static readonly SKColor LockedBottom = Draw.Hex("9A928A");
}
