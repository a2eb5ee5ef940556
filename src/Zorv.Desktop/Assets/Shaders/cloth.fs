#version 330
// "ClothShader": the textile image x main colour (tiled by the main texture scale), its normal map "_NormTex"
// (own tiling; the model's own normal map when no textile has been put on) and the model's detail normal map
// "_DetailNormal" weighted by "_DetailIntensity". Shaded as cloth: a rough dielectric base (diffuse and the faint
// reflection of the fibres' surface, roughness from "_Glossiness" or fabric-rough) under the sheen lobe of the glTF
// sheen model ("_SheenColor", "_SheenRoughness", their maps), lit by the key light and the sky.
// The host compiles one variant per set of features a material has (the HAS_ and ROUGH_ defines): a map it lacks is
// not sampled at all, which on a software rasterizer is most of a program's cost.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;   // _MainTex (sRGB)
uniform sampler2D texture1;   // _NormTex
uniform sampler2D texture2;   // _DetailNormal
uniform sampler2D texture3;   // _OcclusionMap
uniform sampler2D texture10;  // _SheenColorMap (sRGB)
uniform sampler2D texture11;  // _SheenRoughnessMap (alpha)
uniform vec4 colDiffuse;      // _Color (linear)
uniform vec4 mainTexST;       // scale xy, offset zw
uniform vec4 normTexST;
uniform vec4 detailST;
uniform float detailIntensity;
uniform float normalScale;
uniform int occlusionUv;
uniform float occlusionStrength;
uniform vec3 sheenColor;   // "_SheenColor" (linear); negative: the fabric default
uniform float sheenRoughness;
uniform float roughness;

out vec4 finalColor;

#include "color.glsl"
#include "surface.glsl"
#include "brdf.glsl"
#include "light.glsl"
#include "maps.glsl"

void main()
{
    vec4 texel = texture(texture0, fragTexCoord * mainTexST.xy + mainTexST.zw);
    vec3 base = srgbToLinear(texel.rgb) * colDiffuse.rgb;
    vec3 n = facingNormal(fragNormal);
#if defined(HAS_NORMAL_MAP) || defined(HAS_DETAIL_NORMAL)
    mat3 tbn = cotangentFrame(n, fragPosition, fragTexCoord);
    vec3 tangentNormal = vec3(0.0, 0.0, 1.0);
#ifdef HAS_NORMAL_MAP
    tangentNormal = unpackNormal(texture(texture1, fragTexCoord * normTexST.xy + normTexST.zw).xyz, normalScale);
#endif
#ifdef HAS_DETAIL_NORMAL
    vec3 detail = texture(texture2, fragTexCoord * detailST.xy + detailST.zw).xyz * 2.0 - 1.0;
    tangentNormal = vec3(tangentNormal.xy + detail.xy * detailIntensity, tangentNormal.z);
#endif
    n = normalize(tbn * normalize(tangentNormal));
#endif

    vec3 v = normalize(viewPosition - fragPosition);
    float nov = clamp(abs(dot(n, v)), 1e-4, 1.0);
    // A negative sheen colour asks for the fabric default: the sheen takes a lighter version of the cloth's own colour.
    vec3 tint = sheenColor.r < 0.0 ? -sheenColor * sqrt(base) : sheenColor;
    float sheenRough = sheenRoughness;
#ifdef HAS_SHEEN_COLOR_MAP
    tint *= srgbToLinear(texture(texture10, uvOf(SheenColorMap)).rgb);
#endif
#ifdef HAS_SHEEN_ROUGHNESS_MAP
    sheenRough *= texture(texture11, uvOf(SheenRoughnessMap)).a;
#endif
    float sheenMax = max(tint.r, max(tint.g, tint.b));
    float occlusion = 1.0;
#ifdef HAS_OCCLUSION_MAP
    occlusion = mix(1.0, texture(texture3, occlusionUv == 1 ? fragTexCoord2 : fragTexCoord).r, occlusionStrength);
#endif

    // The sky: the base (diffuse and its dielectric reflection) under what the sheen reflects.
    vec3 irradiance = diffuseIrradiance(n);
    float sheenView = sheenAlbedo(nov, sheenRough);
    vec2 envScaleBias = environmentBrdf(nov, roughness);
    float specularWeight = 0.04 * envScaleBias.x + envScaleBias.y;
    vec3 color = base * irradiance * (1.0 - specularWeight);
#ifdef ROUGH_REFLECTION
    // So rough a surface reflects the sky almost as evenly as it scatters it: the irradiance around the mirror
    // direction stands in for the prefiltered picture.
    color += specularWeight * diffuseIrradiance(reflect(-v, n));
#else
    color += specularWeight * specularEnvironment(reflect(-v, n), roughness);
#endif
    color *= 1.0 - sheenMax * sheenView;
    // The sheen lobe spreads wide around the normal: the sky's irradiance stands in for its reflection.
    color += tint * sheenView * irradiance;
    color *= occlusion;

    // The key light.
    vec3 l = -lightDirection;
    float nol = dot(n, l);
    if (nol > 0.0) {
        vec3 h = normalize(l + v);
        float noh = clamp(dot(n, h), 0.0, 1.0);
        float scaling = min(1.0 - sheenMax * sheenView, 1.0 - sheenMax * sheenAlbedo(nol, sheenRough));
        float voh = clamp(dot(v, h), 0.0, 1.0);
        float alpha = roughness * roughness;
        float f = fresnelSchlick(vec3(0.04), voh).r;
        float specular = f * distributionGgx(noh, alpha) * visibilitySmithGgx(nov, nol, alpha);
        vec3 sheen = tint * distributionCharlie(sheenRough, noh) * visibilitySheen(nol, nov, sheenRough);
        color += lightColor * nol * (((1.0 - f) * base / PI + specular) * scaling + sheen);
    }

    finalColor = toDisplay(color, 1.0);
}
