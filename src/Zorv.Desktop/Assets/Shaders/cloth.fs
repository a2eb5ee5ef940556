#version 330
// "ClothShader": the textile image x main colour (tiled by the main texture scale), its normal map "_NormTex"
// (own tiling; the model's own normal map when no textile has been put on) and the model's detail normal map
// "_DetailNormal" weighted by "_DetailIntensity". Shaded as cloth: a diffuse base under the sheen lobe of the glTF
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
    float occlusion = mix(1.0, texture(texture3, occlusionUv == 1 ? fragTexCoord2 : fragTexCoord).r, occlusionStrength);

    // The sky: the diffuse base under what the sheen reflects.
    float sheenView = sheenAlbedo(nov, sheenRoughness);
    vec3 color = base * diffuseIrradiance(n) * (1.0 - sheenMax * sheenView);
    color += tint * sheenView * specularEnvironment(n, max(sheenRoughness, 0.3));
    color *= occlusion;

    // The key light.
    vec3 l = -lightDirection;
    float nol = dot(n, l);
    if (nol > 0.0) {
        vec3 h = normalize(l + v);
        float noh = clamp(dot(n, h), 0.0, 1.0);
        float scaling = min(1.0 - sheenMax * sheenView, 1.0 - sheenMax * sheenAlbedo(nol, sheenRoughness));
        vec3 sheen = tint * distributionCharlie(sheenRoughness, noh) * visibilitySheen(nol, nov, sheenRoughness);
        color += lightColor * nol * (base / PI * scaling + sheen);
    }

    finalColor = toDisplay(color, 1.0);
}
