using System.Numerics;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

/// <summary>The host-side lighting math: the sky's light, the sheen table and the tone curve the programs share.</summary>
public class LightingMathTests
{
    public static TheoryData<float, float, float> Normals() => new()
    {
        { 0f, 1f, 0f },
        { 0f, -1f, 0f },
        { 1f, 0f, 0f },
        { 0f, 0f, -1f },
        { 0.577f, 0.577f, 0.577f },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void A_uniform_sky_lights_every_direction_with_its_own_radiance(float x, float y, float z)
    {
        // The furnace: a Lambert surface under a sky of radiance L everywhere reflects albedo x L, whichever way it faces.
        var lighting = EnvironmentLighting.Uniform(new Vector3(0.8f, 0.5f, 0.2f));
        var e = lighting.DiffuseFor(Vector3.Normalize(new Vector3(x, y, z)));

        Assert.Equal(0.8f, e.X, 0.02f);
        Assert.Equal(0.5f, e.Y, 0.02f);
        Assert.Equal(0.2f, e.Z, 0.02f);

        // The reflections of every level hold the same colour.
        for (var i = 0; i < lighting.Specular.Length; i += 3)
        {
            Assert.Equal(0.8f, lighting.Specular[i], 0.02f);
        }
    }

    [Fact]
    public void A_uniform_sky_lights_as_the_general_build_of_the_same_sky_does()
    {
        // The uniform sky skips the gathering; what it gives must be what gathering the same sky gives.
        var colour = new Vector3(0.9f, 0.3f, 0.05f);
        var quick = EnvironmentLighting.Uniform(colour);
        var built = EnvironmentLighting.Build(_ => colour);

        Assert.Equal(built.Irradiance, quick.Irradiance);
        Assert.Equal(built.Specular.Length, quick.Specular.Length);
        for (var i = 0; i < built.Specular.Length; i++)
        {
            Assert.Equal(built.Specular[i], quick.Specular[i], 1e-4f);
        }
    }

    [Fact]
    public void A_sky_bright_above_lights_tops_more_than_undersides_and_blurs_its_reflections_with_roughness()
    {
        var sky = RenderSettings.GradientSky(Color.White, new Color(0.5f, 0.5f, 0.5f), Color.Black);
        var lighting = EnvironmentLighting.Build(SkyRadiance.Of(sky));

        Assert.True(lighting.DiffuseFor(Vector3.UnitY).X > 3 * lighting.DiffuseFor(-Vector3.UnitY).X);

        // Zenith row against nadir row: sharp at level 0, nearly even at the roughest level.
        float Row(int level, int row) => lighting.Specular[(((level * EnvironmentLighting.LevelHeight) + row) * EnvironmentLighting.Width) * 3];
        var last = EnvironmentLighting.Levels - 1;
        var sharp = Row(0, 0) - Row(0, EnvironmentLighting.LevelHeight - 1);
        var rough = Row(last, 0) - Row(last, EnvironmentLighting.LevelHeight - 1);
        Assert.True(sharp > 0.9f, $"level 0 contrast {sharp}");
        Assert.InRange(rough, 0.01f, sharp * 0.8f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f)]
    [InlineData(30f)]
    public void Every_sky_is_scaled_to_one_mean_luminance_and_keeps_its_hue(float brightness)
    {
        var normalised = SkyRadiance.Normalised(_ => new Vector3(0.2f, 0.4f, 0.8f) * brightness);
        var c = normalised(Vector3.UnitY);

        Assert.Equal(1f, (0.2126f * c.X) + (0.7152f * c.Y) + (0.0722f * c.Z), 0.01f);
        Assert.Equal(2f, c.Y / c.X, 0.01f);
    }

    [Fact]
    public void A_black_sky_stays_black()
    {
        Assert.Equal(Vector3.Zero, SkyRadiance.Normalised(_ => Vector3.Zero)(Vector3.UnitY));
    }

    [Fact]
    public void The_sheen_lobe_reflects_a_share_of_the_light_that_grows_towards_grazing_views()
    {
        var table = SheenAlbedo.Table(8, 24);
        Assert.All(table, e => Assert.InRange(e, 0f, 1f));

        // Per roughness row (u: cos of the view angle), the albedo falls from grazing towards head-on.
        var roughRow = table.AsSpan(7 * 8, 8).ToArray();
        Assert.True(roughRow[0] > roughRow[7], $"grazing {roughRow[0]}, head-on {roughRow[7]}");
        Assert.True(roughRow.Max() > 0.05f);
    }

    [Theory]
    [InlineData(0.5f, 0.46f)]
    [InlineData(0.2f, 0.16f)]
    [InlineData(0.0f, 0.0f)]
    public void The_tone_curve_takes_off_the_dielectric_offset_and_leaves_the_middle_linear(float value, float expected)
    {
        Assert.Equal(expected, ColorMath.PbrNeutral(new Vector3(value)).X, 0.002f);
    }

    [Fact]
    public void The_tone_curve_compresses_highlights_below_white_and_keeps_their_order()
    {
        var previous = 0f;
        foreach (var v in new[] { 0.8f, 1f, 2f, 5f, 50f })
        {
            var t = ColorMath.PbrNeutral(new Vector3(v)).X;
            Assert.True(t > previous && t < 1f, $"{v} maps to {t}");
            previous = t;
        }
    }

    [Fact]
    public void Mid_grey_under_white_light_comes_back_within_a_few_levels()
    {
        // sRGB 128 decoded, lit by white light of intensity 1 plus a dielectric's 4 % reflection, tone mapped, encoded.
        var albedo = ColorMath.SrgbToLinear(128 / 255f);
        var shown = ColorMath.ToDisplayBytes(new Vector3((albedo * 0.96f) + 0.04f));

        Assert.InRange(shown.X, 125f, 131f);
    }
}
