using Marbleway.Engine;

namespace Marbleway.Game.content;

/// <summary>One calm palette for every screen, so the track is what stands out.</summary>
public static class Palette
{
    public static readonly Color Backdrop = Color.FromHex(0xDCE6EE);
    public static readonly Color Ground = Color.FromHex(0x8FA089);

    /// <summary>The open-air sky of the scenes: pale at the horizon, clear blue overhead, haze over far ground.</summary>
    public static Sky OutdoorSky(float fogStart = 30f, float fogEnd = 170f) => new()
    {
        zenith = Color.FromHex(0x6F9FD0),
        horizon = Color.FromHex(0xDDE7EC),
        below = Color.FromHex(0xC9D3CC),
        fogStart = fogStart,
        fogEnd = fogEnd,
    };

    /// <summary>Side of the drawn ground: far past the fog's end, so its edge is never seen.</summary>
    public const float GroundReach = 900f;
    public static readonly Color Panel = Color.FromHex(0x2E3A46).WithAlpha(0.92f);
    public static readonly Color PanelLight = Color.FromHex(0x3C4B59);
    public static readonly Color PanelRaised = Color.FromHex(0x4A5B6B);
    public static readonly Color Accent = Color.FromHex(0xF2A541);
    public static readonly Color AccentDark = Color.FromHex(0xC98422);
    public static readonly Color Go = Color.FromHex(0x4FA37A);
    public static readonly Color Danger = Color.FromHex(0xD0625A);
    public static readonly Color Text = Color.FromHex(0xF4F1EA);
    public static readonly Color TextDim = Color.FromHex(0xB8C2CC);
    public static readonly Color Ink = Color.FromHex(0x24303B);
    public static readonly Color Field = Color.FromHex(0xF4F1EA);
    public static readonly Color Dim = new(0.05f, 0.07f, 0.1f, 0.6f);
    public static readonly Color Wood = Color.FromHex(0xC8925A);
    public static readonly Color Metal = Color.FromHex(0x9AA6B2);

    /// <summary>The highlight of blocks selected for correcting.</summary>
    public static readonly Color Selected = Color.FromHex(0x5BB4E5);

    /// <summary>The highlight of blocks marked for deletion.</summary>
    public static readonly Color Marked = Color.FromHex(0xE0574F);

    /// <summary>Ball colours chosen to stay apart for colour-blind players.</summary>
    public static readonly Color[] Balls =
    [
        Color.FromHex(0x2F6FDE), Color.FromHex(0xEE7733), Color.FromHex(0xF2CC2E),
        Color.FromHex(0x8E5AC8), Color.FromHex(0xF5F5F5), Color.FromHex(0x222222),
    ];
}
