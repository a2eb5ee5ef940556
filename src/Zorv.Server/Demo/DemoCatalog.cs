/*
 * Expands a compact table of titles into one DemoTextile record per colourway, once, when the type
 * is initialised. Build calls its local function Title for each title, which numbers the colours
 * and turns their hex values into vectors through Rgb. DemoContent then walks the finished list,
 * paints each record with TexturePainter and stores it. The order of the list matters there,
 * because a record's position sets its noise seed.
 */
using System.Numerics;

namespace Zorv.Server.Demo;

/// <summary>One demo colourway: catalog data and the colours it is painted in.</summary>
public sealed record DemoTextile(
    string Title, string ColorNum, int Price, string Inch, string Composition, int Tiling, bool Main, Weave Weave,
    Vector3 Main1, Vector3 Accent, Vector3 Third, bool MemberOwned = false);

/// <summary>The demo textile catalog: eight titles for everyone, one of the demo member's own.</summary>
public static class DemoCatalog
{
    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0x5B7DA8 has the bytes 91, 125 and 168 and gives
    /// about (0.357, 0.490, 0.659).
    /// </summary>
    private static Vector3 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);

    public static IReadOnlyList<DemoTextile> Textiles { get; } = Build();

    /// <summary>
    /// Add a new title at the end: one put in earlier shifts the positions after it, and with them
    /// the seeds and the painted pictures of those colourways.
    /// </summary>
    private static List<DemoTextile> Build()
    {
        var list = new List<DemoTextile>();
        void Title(string title, string prefix, int price, string inch, string composition, int tiling, Weave weave, (int Main, int Accent, int Third)[] colours,
            int nonMain = 0, bool member = false)
        {
            for (var i = 0; i < colours.Length; i++)
            {
                var (m, a, t) = colours[i];
                // Numbers start at 01 within a title, so prefix "OX-1" gives OX-101 to OX-104. The
                // invariant culture keeps them the same on every server.
                var number = prefix + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
                // The last nonMain colours get Main false: Linen Blend has six colours and nonMain
                // 2, so LB 701 to LB 704 are main and LB 705 and LB 706 are not.
                list.Add(new DemoTextile(title, number, price, inch, composition, tiling, i < colours.Length - nonMain, weave, Rgb(m), Rgb(a), Rgb(t), member));
            }
        }

        // The painter reads the third colour only for Plaid and Tweed, so the other weaves pass 0
        // for it.
        Title("Oxford Weave", "OX-1", 16500, "57", "Cotton 100%", 22, Weave.Basket,
            [(0xD9D2C5, 0xB8AE9C, 0x000000), (0x5B7DA8, 0x3F5C82, 0), (0x8C9A6E, 0x6B7750, 0), (0xC9A27E, 0xA07A58, 0)]);
        Title("Classic Twill", "TW-2", 18000, "58", "Polyester 65% Cotton 35%", 20, Weave.Twill,
            [(0x2F3E55, 0x1E2836, 0), (0xA34B3C, 0x7A3328, 0), (0xC2B59B, 0x9E8F74, 0), (0x4E5E4A, 0x36422F, 0)]);
        Title("Herringbone", "HB-3", 24000, "56", "Wool 70% Polyester 30%", 18, Weave.Herringbone,
            [(0x7D7A75, 0x4E4B47, 0), (0x8A6F55, 0x5E4A37, 0), (0x44546A, 0x2C3746, 0), (0xB9B2A4, 0x8D8677, 0)]);
        Title("Highland Plaid", "PL-4", 26500, "58", "Wool 80% Nylon 20%", 12, Weave.Plaid,
            [(0x8E1F24, 0x1F3B2A, 0xE0C25A), (0x1D3557, 0x2E6B3F, 0xD9D9D9), (0x5C4033, 0xC8A96E, 0x2B2B2B), (0x3B5E3A, 0x14213D, 0xB23A48)]);
        Title("Cable Knit", "KN-5", 21000, "54", "Cotton 60% Acrylic 40%", 16, Weave.Knit,
            [(0xEDE6D6, 0xCFC5AE, 0), (0x9AA5B1, 0x77838F, 0), (0xC98B6B, 0xA56A4B, 0), (0x5E6B52, 0x46523C, 0)]);
        Title("Velvet Royale", "VL-6", 34000, "54", "Polyester 100%", 14, Weave.Velvet,
            [(0x2A4D69, 0x4B86B4, 0), (0x6B2D5C, 0x9E4A8A, 0), (0x1F5F4A, 0x2F8F6E, 0), (0xB07D2B, 0xD9A441, 0)]);
        Title("Linen Blend", "LB 7", 19500, "55", "Linen 55% Cotton 45%", 24, Weave.Linen,
            [(0xE4DCCB, 0xCBBFA6, 0), (0xB8C4C2, 0x97A5A3, 0), (0xD8B4A0, 0xBB927C, 0), (0x9C9382, 0x7D7564, 0), (0x6F7F8F, 0x566472, 0), (0xC7C08A, 0xA8A06A, 0)],
            nonMain: 2);
        Title("모직 트위드", "TD-8", 28000, "58", "Wool 85% Nylon 15%", 18, Weave.Tweed,
            [(0x6E6256, 0xC9B38F, 0x3E6E8C), (0x44505C, 0x9BA7B0, 0xC25B3F), (0x7A5A48, 0xD7C2A0, 0x5B7F4E), (0x3D3D3D, 0xB0B0B0, 0xD1A23C)],
            nonMain: 1);
        Title("Demo Boucle", "DB-9", 31000, "54", "Polyester 70% Wool 30%", 16, Weave.Boucle,
            [(0xF2EFE8, 0xD9D2C3, 0), (0xC4B7A6, 0xA89885, 0), (0x8E9AAF, 0x6F7B91, 0)], member: true);
        return list;
    }
}
