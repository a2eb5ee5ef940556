#version 330
// "ClothShader": the textile image x main colour (tiled by the main texture scale), its normal map "_NormTex"
// (own tiling; the model's own normal map when no textile has been put on) and the model's detail normal map
// "_DetailNormal" weighted by "_DetailIntensity". Shaded as cloth: a rough dielectric base (diffuse and the faint
// reflection of the fibres' surface, roughness from "_Glossiness" or fabric-rough) under the sheen lobe of the glTF
// sheen model ("_SheenColor", "_SheenRoughness"), lit by the key light and the sky.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;   // _MainTex (sRGB)
uniform sampler2D texture1;   // _NormTex
uniform sampler2D texture2;   // _DetailNormal
uniform sampler2D texture3;   // _OcclusionMap (white when absent)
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

void main()
{
    vec4 texel = texture(texture0, fragTexCoord * mainTexST.xy + mainTexST.zw);
    vec3 base = srgbToLinear(texel.rgb) * colDiffuse.rgb;
    vec3 n = facingNormal(fragNormal);
    mat3 tbn = cotangentFrame(n, fragPosition, fragTexCoord);
    vec3 weave = unpackNormal(texture(texture1, fragTexCoord * normTexST.xy + normTexST.zw).xyz, normalScale);
    vec3 detail = texture(texture2, fragTexCoord * detailST.xy + detailST.zw).xyz * 2.0 - 1.0;
    vec3 tangentNormal = normalize(vec3(weave.xy + detail.xy * detailIntensity, weave.z));
    n = normalize(tbn * tangentNormal);

    vec3 v = normalize(viewPosition - fragPosition);
    float nov = clamp(abs(dot(n, v)), 1e-4, 1.0);
    // A negative sheen colour asks for the fabric default: the sheen takes a lighter version of the cloth's own colour.
    vec3 tint = sheenColor.r < 0.0 ? -sheenColor * sqrt(base) : sheenColor;
    float sheenMax = max(tint.r, max(tint.g, tint.b));
    float occlusion = occlusionStrength > 0.0 ? mix(1.0, texture(texture3, occlusionUv == 1 ? fragTexCoord2 : fragTexCoord).r, occlusionStrength) : 1.0;

    // The sky: the base (diffuse and its dielectric reflection) under what the sheen reflects.
    float sheenView = sheenAlbedo(nov, sheenRoughness);
    vec2 envScaleBias = environmentBrdf(nov, roughness);
    float specularWeight = 0.04 * envScaleBias.x + envScaleBias.y;
    vec3 color = base * diffuseIrradiance(n) * (1.0 - specularWeight);
    color += specularWeight * specularEnvironment(reflect(-v, n), roughness);
    color *= 1.0 - sheenMax * sheenView;
    // The sheen lobe spreads wide around the normal: the sky's irradiance stands in for its reflection.
    color += tint * sheenView * diffuseIrradiance(n);
    color *= occlusion;

    // The key light.
    vec3 l = -lightDirection;
    float nol = dot(n, l);
    if (nol > 0.0) {
        vec3 h = normalize(l + v);
        float noh = clamp(dot(n, h), 0.0, 1.0);
        float scaling = min(1.0 - sheenMax * sheenView, 1.0 - sheenMax * sheenAlbedo(nol, sheenRoughness));
        float voh = clamp(dot(v, h), 0.0, 1.0);
        float alpha = roughness * roughness;
        float f = fresnelSchlick(vec3(0.04), voh).r;
        float specular = f * distributionGgx(noh, alpha) * visibilitySmithGgx(nov, nol, alpha);
        vec3 sheen = tint * distributionCharlie(sheenRoughness, noh) * visibilitySheen(nol, nov, sheenRoughness);
        color += lightColor * nol * (((1.0 - f) * base / PI + specular) * scaling + sheen);
    }

    finalColor = toDisplay(color, 1.0);
}
