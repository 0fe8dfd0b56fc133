using Velto.Engine;

namespace Velto;

// Buttons laid straight over the camera view have no card behind them: a translucent pill takes the
// colour of whatever the camera sees, from a dark floor to a pale wall. Such a pill is made just
// opaque enough that its label reads at the minimum text contrast over both.
public partial class NavController
{
    /// <summary>The darkest and palest backdrops a camera pill is read against.</summary>
    public static readonly Color DarkBackdrop = new(0.11f, 0.11f, 0.11f, 1f), PaleBackdrop = new(0.92f, 0.92f, 0.90f, 1f);

    /// <summary>The pill colour (the least alpha from the usual translucency up) and the label colour for a button over the camera.</summary>
    public static (Color pill, Color text) CameraPill(Color col)
    {
        // A pale colour (amber) carries dark ink: see-through it would take the wall's shade, so it is solid.
        var solid = col.WithAlpha(1f);
        if (Contrast.Ratio(Ink, solid) > Contrast.Ratio(Color.White, solid)) return (solid, Ink);
        for (float a = PillColor(col).a; a < 1f; a += 0.02f)
        {
            var c = col.WithAlpha(a);
            foreach (var text in new[] { Color.White, Ink })
                if (Contrast.Ratio(text, Contrast.Over(c, DarkBackdrop)) >= Contrast.MIN_TEXT
                    && Contrast.Ratio(text, Contrast.Over(c, PaleBackdrop)) >= Contrast.MIN_TEXT)
                    return (c, text);
        }
        return (solid, Contrast.Ratio(Ink, solid) > Contrast.Ratio(Color.White, solid) ? Ink : Color.White);
    }

    /// <summary>The least contrast of a pill's label over both backdrops.</summary>
    public static float CameraPillContrast(Color pill, Color text) =>
        MathF.Min(Contrast.Ratio(text, Contrast.Over(pill, DarkBackdrop)), Contrast.Ratio(text, Contrast.Over(pill, PaleBackdrop)));
}
