using Varnok.Host.Maths;

namespace Varnok.Game.Scenes.Menu;

/// <summary>The menus' one palette and one type scale, in canvas units of the 1920 x 1080 reference. Any thread.</summary>
internal static class MenuStyle
{
    public static readonly Color Charcoal = Color.FromHex(0x15171B);
    public static readonly Color Panel = Color.FromHex(0x22252B, 0.94f);
    public static readonly Color PanelRaised = Color.FromHex(0x2E3239);
    public static readonly Color Track = Color.FromHex(0x3A3F47);
    public static readonly Color White = Color.White;
    public static readonly Color Dim = new(1, 1, 1, 0.6f);
    public static readonly Color Faint = new(1, 1, 1, 0.12f);
    public static readonly Color Accent = Color.FromHex(0xFFC21A);
    public static readonly Color OnAccent = Color.FromHex(0x15171B);

    /// <summary>The darkening that panels get towards their bottom edge.</summary>
    public static readonly Color PanelShade = new(0.82f, 0.82f, 0.86f, 1);

    public const float Display = 112;
    public const float Title = 56;
    public const float Heading = 36;
    public const float Button = 30;
    public const float Body = 24;
    public const float Caption = 19;

    /// <summary>The margin between the screen's edge and its content.</summary>
    public const float Margin = 72;

    /// <summary>The height of the band at the top that holds the back button and the screen's title.</summary>
    public const float HeaderHeight = 150;
    public const float ButtonHeight = 76;
    public const float RowHeight = 88;
    public const float Slant = 0.18f;
}
