#version 330
// "pngshader" and the standard lit program: metallic-roughness shading of a model's own materials.
// Textures, each with its own scale, offset, rotation and UV set (index in brackets): "_MainTex" base colour [0],
// "_BumpMap" normals [1], "_OcclusionMap" [2], "_EmissionMap" [3], "_MetallicGlossMap" (roughness in G, metal in B) [4].
// Factors: "_Color", "_Metallic", "_Glossiness" (1 - roughness), "_BumpScale", "_OcclusionStrength", "_EmissionColor",
// clear coat ("_ClearcoatFactor", "_ClearcoatRoughness") and sheen ("_SheenColor", "_SheenRoughness").
// Alpha: opaque ignores it, mask cuts at "_Cutoff", blend keeps it.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;   // base colour (sRGB)
uniform sampler2D texture1;   // normals (flat when absent)
uniform sampler2D texture2;   // occlusion (white when absent)
uniform sampler2D texture3;   // emission (sRGB, white when absent)
uniform sampler2D texture4;   // metallic-roughness (white when absent)
uniform vec4 colDiffuse;      // base colour factor (linear)
uniform vec4 texST[5];        // per texture: scale xy, offset zw
uniform float texRotation[5];
uniform int texUv[5];
uniform float metallic;
uniform float roughness;
uniform float bumpScale;
uniform float occlusionStrength;
uniform vec3 emissionColor;
uniform int alphaMode;        // 0 opaque, 1 mask, 2 blend
uniform float alphaCutoff;
uniform float clearcoat;
uniform float clearcoatRoughness;
uniform vec3 sheenColor;
uniform float sheenRoughness;

out vec4 finalColor;

#include "color.glsl"
#include "surface.glsl"
#include "brdf.glsl"
#include "light.glsl"

vec2 uvOf(int i)
{
    vec2 uv = (texUv[i] == 1 ? fragTexCoord2 : fragTexCoord) * texST[i].xy;
    float c = cos(texRotation[i]);
    float s = sin(texRotation[i]);
    return vec2(c * uv.x + s * uv.y, -s * uv.x + c * uv.y) + texST[i].zw;
}

void main()
{
    vec4 texel = texture(texture0, uvOf(0));
    vec4 base = vec4(srgbToLinear(texel.rgb), texel.a) * colDiffuse;
    float alpha = 1.0;
    if (alphaMode == 1) {
        if (base.a < alphaCutoff) {
            discard;
        }
    } else if (alphaMode == 2) {
        alpha = base.a;
    }

    vec3 geometric = facingNormal(fragNormal);
    vec3 n = geometric;
    if (bumpScale != 0.0) {
        vec2 uv = uvOf(1);
        mat3 tbn = cotangentFrame(geometric, fragPosition, texUv[1] == 1 ? fragTexCoord2 : fragTexCoord);
        n = normalize(tbn * unpackNormal(texture(texture1, uv).xyz, bumpScale));
    }

    vec4 mr = texture(texture4, uvOf(4));
    float metal = clamp(metallic * mr.b, 0.0, 1.0);
    float rough = clamp(roughness * mr.g, 0.03, 1.0);
    float alphaR = rough * rough;
    float occlusion = mix(1.0, texture(texture2, uvOf(2)).r, occlusionStrength);

    vec3 v = normalize(viewPosition - fragPosition);
    float nov = clamp(abs(dot(n, v)), 1e-4, 1.0);
    vec3 f0 = mix(vec3(0.04), base.rgb, metal);
    vec3 diffuseColor = base.rgb * (1.0 - metal);
    vec2 envScaleBias = environmentBrdf(nov, rough);
    vec3 specularWeight = f0 * envScaleBias.x + envScaleBias.y;
    float sheenMax = max(sheenColor.r, max(sheenColor.g, sheenColor.b));
    float sheenView = sheenMax > 0.0 ? sheenAlbedo(nov, sheenRoughness) : 0.0;
    float sheenScaling = 1.0 - sheenMax * sheenView;
    float coatFresnel = clearcoat * (0.04 + 0.96 * pow(1.0 - nov, 5.0));
    float coatScaling = 1.0 - coatFresnel;

    // The sky.
    vec3 r = reflect(-v, n);
    vec3 color = diffuseColor * diffuseIrradiance(n) * (1.0 - specularWeight);
    color += specularWeight * specularEnvironment(r, rough);
    if (sheenMax > 0.0) {
        // The sheen lobe spreads wide around the normal: the sky's irradiance stands in for its reflection.
        color = color * sheenScaling + sheenColor * sheenView * diffuseIrradiance(n);
    }
    color *= occlusion;
    vec3 coatN = geometric;
    vec3 coat = clearcoat > 0.0 ? coatFresnel * specularEnvironment(reflect(-v, coatN), clearcoatRoughness) * occlusion : vec3(0.0);
    color = color * coatScaling + coat;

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
        if (sheenMax > 0.0) {
            float scaling = min(sheenScaling, 1.0 - sheenMax * sheenAlbedo(nol, sheenRoughness));
            lobe = lobe * scaling + sheenColor * distributionCharlie(sheenRoughness, noh) * visibilitySheen(nol, nov, sheenRoughness);
        }
        vec3 lit = lightColor * nol * lobe;
        float coatNol = clamp(dot(coatN, l), 0.0, 1.0);
        if (clearcoat > 0.0 && coatNol > 0.0) {
            float ca = max(clearcoatRoughness * clearcoatRoughness, 1e-3);
            float coatF = clearcoat * (0.04 + 0.96 * pow(1.0 - voh, 5.0));
            float coatNoh = clamp(dot(coatN, h), 0.0, 1.0);
            float coatNov = clamp(abs(dot(coatN, v)), 1e-4, 1.0);
            lit = lit * (1.0 - coatF) + lightColor * coatNol * coatF * distributionGgx(coatNoh, ca) * visibilitySmithGgx(coatNov, coatNol, ca);
        }
        color += lit;
    }

    vec4 emissive = texture(texture3, uvOf(3));
    color += srgbToLinear(emissive.rgb) * emissionColor;
    finalColor = toDisplay(color, alpha);
}
