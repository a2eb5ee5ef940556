#version 330
// "pngshader" and the standard lit program: metallic-roughness shading of a model's own materials.
// Maps, each with its own scale, offset, rotation and UV set (maps.glsl; sampler in brackets): "_MainTex" base colour
// [0], "_BumpMap" normals [1], "_OcclusionMap" [2], "_EmissionMap" [3], "_MetallicGlossMap" (roughness in G, metal in
// B) [4], clear coat "_ClearcoatMap" (R) [7], "_ClearcoatRoughnessMap" (G) [8], "_ClearcoatNormalMap" [9], sheen
// "_SheenColorMap" (sRGB) [10], "_SheenRoughnessMap" (A) [11].
// Factors: "_Color", "_Metallic", "_Glossiness" (1 - roughness), "_BumpScale", "_OcclusionStrength", "_EmissionColor",
// clear coat ("_ClearcoatFactor", "_ClearcoatRoughness", "_ClearcoatNormalScale") and sheen ("_SheenColor",
// "_SheenRoughness"). Alpha: opaque ignores it, mask cuts at "_Cutoff", blend keeps it.
// The host compiles one variant per set of features a material has (the HAS_ and ALPHA_ defines): a map it lacks is
// not sampled, and only a masked material's program can discard, so the others keep the early depth test.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;   // base colour (sRGB)
uniform sampler2D texture1;   // normals
uniform sampler2D texture2;   // occlusion
uniform sampler2D texture3;   // emission (sRGB)
uniform sampler2D texture4;   // metallic-roughness
uniform sampler2D texture7;   // clear coat
uniform sampler2D texture8;   // clear coat roughness
uniform sampler2D texture9;   // clear coat normals
uniform sampler2D texture10;  // sheen colour (sRGB)
uniform sampler2D texture11;  // sheen roughness
uniform vec4 colDiffuse;      // base colour factor (linear)
uniform float metallic;
uniform float roughness;
uniform float bumpScale;
uniform float occlusionStrength;
uniform vec3 emissionColor;
uniform int alphaMode;        // 0 opaque, 1 mask, 2 blend
uniform float alphaCutoff;
uniform float clearcoat;
uniform float clearcoatRoughness;
uniform float clearcoatNormalScale;
uniform vec3 sheenColor;
uniform float sheenRoughness;

out vec4 finalColor;

#include "color.glsl"
#include "surface.glsl"
#include "brdf.glsl"
#include "light.glsl"
#include "maps.glsl"

void main()
{
    vec4 texel = texture(texture0, uvOf(BaseColorMap));
    vec4 base = vec4(srgbToLinear(texel.rgb), texel.a) * colDiffuse;
    float alpha = alphaMode == 2 ? base.a : 1.0;
#ifdef ALPHA_MASK
    if (base.a < alphaCutoff) {
        discard;
    }
#endif

    vec3 geometric = facingNormal(fragNormal);
    vec3 n = geometric;
#ifdef HAS_NORMAL_MAP
    mat3 tbn = cotangentFrame(geometric, fragPosition, uvSetOf(NormalMap));
    n = normalize(tbn * unpackNormal(texture(texture1, uvOf(NormalMap)).xyz, bumpScale));
#endif

    float metal = clamp(metallic, 0.0, 1.0);
    float rough = clamp(roughness, 0.03, 1.0);
#ifdef HAS_METALLIC_ROUGHNESS_MAP
    vec4 mr = texture(texture4, uvOf(MetallicRoughnessMap));
    metal = clamp(metallic * mr.b, 0.0, 1.0);
    rough = clamp(roughness * mr.g, 0.03, 1.0);
#endif
    float alphaR = rough * rough;
    float occlusion = 1.0;
#ifdef HAS_OCCLUSION_MAP
    occlusion = mix(1.0, texture(texture2, uvOf(OcclusionMap)).r, occlusionStrength);
#endif

    vec3 v = normalize(viewPosition - fragPosition);
    float nov = clamp(abs(dot(n, v)), 1e-4, 1.0);
    vec3 f0 = mix(vec3(0.04), base.rgb, metal);
    vec3 diffuseColor = base.rgb * (1.0 - metal);
    vec2 envScaleBias = environmentBrdf(nov, rough);
    vec3 specularWeight = f0 * envScaleBias.x + envScaleBias.y;

    // The sky.
    vec3 irradiance = diffuseIrradiance(n);
    vec3 r = reflect(-v, n);
    vec3 color = diffuseColor * irradiance * (1.0 - specularWeight);
    color += specularWeight * specularEnvironment(r, rough);

#ifdef HAS_SHEEN
    vec3 tint = sheenColor;
    float sheenRough = sheenRoughness;
#ifdef HAS_SHEEN_COLOR_MAP
    tint *= srgbToLinear(texture(texture10, uvOf(SheenColorMap)).rgb);
#endif
#ifdef HAS_SHEEN_ROUGHNESS_MAP
    sheenRough *= texture(texture11, uvOf(SheenRoughnessMap)).a;
#endif
    float sheenMax = max(tint.r, max(tint.g, tint.b));
    float sheenView = sheenAlbedo(nov, sheenRough);
    float sheenScaling = 1.0 - sheenMax * sheenView;
    // The sheen lobe spreads wide around the normal: the sky's irradiance stands in for its reflection.
    color = color * sheenScaling + tint * sheenView * irradiance;
#endif
    color *= occlusion;

#ifdef HAS_CLEARCOAT
    float coatFactor = clearcoat;
    float coatRough = clearcoatRoughness;
#ifdef HAS_CLEARCOAT_MAP
    coatFactor *= texture(texture7, uvOf(ClearcoatMap)).r;
#endif
#ifdef HAS_CLEARCOAT_ROUGHNESS_MAP
    coatRough *= texture(texture8, uvOf(ClearcoatRoughnessMap)).g;
#endif
    vec3 coatN = geometric;
#ifdef HAS_CLEARCOAT_NORMAL_MAP
    mat3 coatTbn = cotangentFrame(geometric, fragPosition, uvSetOf(ClearcoatNormalMap));
    coatN = normalize(coatTbn * unpackNormal(texture(texture9, uvOf(ClearcoatNormalMap)).xyz, clearcoatNormalScale));
#endif
    float coatNov = clamp(abs(dot(coatN, v)), 1e-4, 1.0);
    float coatFresnel = coatFactor * (0.04 + 0.96 * pow(1.0 - coatNov, 5.0));
    color = color * (1.0 - coatFresnel) + coatFresnel * specularEnvironment(reflect(-v, coatN), coatRough) * occlusion;
#endif

    // The key light.
    vec3 l = -lightDirection;
    float nol = dot(n, l);
    if (nol > 0.0) {
        vec3 h = normalize(l + v);
        float noh = clamp(dot(n, h), 0.0, 1.0);
        float voh = clamp(dot(v, h), 0.0, 1.0);
        vec3 f = fresnelSchlick(f0, voh);
        vec3 specular = f * distributionGgx(noh, alphaR) * visibilitySmithGgx(nov, nol, alphaR);
        vec3 lobe = (1.0 - f) * diffuseColor / PI + specular;
#ifdef HAS_SHEEN
        float scaling = min(sheenScaling, 1.0 - sheenMax * sheenAlbedo(nol, sheenRough));
        lobe = lobe * scaling + tint * distributionCharlie(sheenRough, noh) * visibilitySheen(nol, nov, sheenRough);
#endif
        vec3 lit = lightColor * nol * lobe;
#ifdef HAS_CLEARCOAT
        float coatNol = clamp(dot(coatN, l), 0.0, 1.0);
        if (coatNol > 0.0) {
            float ca = max(coatRough * coatRough, 1e-3);
            float coatF = coatFactor * (0.04 + 0.96 * pow(1.0 - voh, 5.0));
            float coatNoh = clamp(dot(coatN, h), 0.0, 1.0);
            lit = lit * (1.0 - coatF) + lightColor * coatNol * coatF * distributionGgx(coatNoh, ca) * visibilitySmithGgx(coatNov, coatNol, ca);
        }
#endif
        color += lit;
    }

    vec3 emission = emissionColor;
#ifdef HAS_EMISSION_MAP
    emission *= srgbToLinear(texture(texture3, uvOf(EmissionMap)).rgb);
#endif
    color += emission;
    finalColor = toDisplay(color, alpha);
}
